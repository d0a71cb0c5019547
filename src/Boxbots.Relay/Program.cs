Console.WriteLine("Boxbots relay");
