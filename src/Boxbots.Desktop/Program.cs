Console.WriteLine("Boxbots");
