using System.Diagnostics;
using System.Text;
using Boxbots.Backend.Api;
using Boxbots.Backend.Economy;

namespace Boxbots.Bench.ReceiptFuzz;

/// <summary>What a fuzz run saw: every input either parsed, or was refused with a 4xx; anything else is a crash.</summary>
public sealed record ReceiptFuzzCounts(
    long Inputs, long Accepted, long Refused, long Crashes, string? FirstCrash, long MaxInputChars, long MaxAllocatedBytes, double MaxMicroseconds);

/// <summary>
/// Mutation fuzzing of the Google Play purchase-data reader, seeded from receipts of the shapes the store sends.
/// Each input is a seed changed by a few random edits: characters flipped, inserted, deleted or duplicated, pieces
/// of other seeds spliced in, values swapped for other JSON types, deep nesting and odd escapes.
/// </summary>
public static class ReceiptFuzzer
{
    /// <summary>Receipts as Google Play signs them: a purchase, a test purchase without order id, a pending one.</summary>
    public static readonly string[] Seeds =
    [
        """{"orderId":"GPA.3356-2914-1083-41522","packageName":"com.boxbots.game","productId":"vipx","purchaseTime":1703412345678,"purchaseState":0,"purchaseToken":"kbmelmhgdpmjofbcbeinokpc.AO-J1OyZq0aIEXqQ8tC3R6Sg8w6Hn2sLt3cK7bJ1eJkZ9rVpM4lYqTnW0xFhGdUaQsPe","quantity":1,"acknowledged":false}""",
        """{"packageName":"com.boxbots.game","productId":"gem100","purchaseTime":1703412399000,"purchaseState":0,"purchaseToken":"opaque-test-token.AO-J1Ox","acknowledged":true}""",
        """{"orderId":"GPA.1111-2222-3333-44444","packageName":"com.boxbots.game","productId":"gem500","purchaseTime":1703400000000,"purchaseState":2,"purchaseToken":"pending.AO-J1Oy","obfuscatedAccountId":"A1B2C3D4E5F60718"}""",
        """{"orderId":"GPA.9","packageName":"com.boxbots.game","productId":"vipx","purchaseTime":1,"purchaseState":1,"purchaseToken":"t\u00e9\u4e2d\ud83d\ude00","developerPayload":""}""",
    ];

    private static readonly string[] Pieces =
    [
        "{", "}", "[", "]", ":", ",", "\"", "\\", "\\u", "\\ud800", "\\udc00", "\\u0000", "null", "true", "false", "-", "0", "1e400",
        "-0", "2147483648", "9223372036854775808", "0.5", "NaN", "\"purchaseState\":", "\"productId\":", "\"purchaseToken\":",
        "\"quantity\":", "\"\"", " ", "\n", "\t", "\u0000", "\u00e9", "\ud83d\ude00", "\ud800", "/*", "*/", "//",
    ];

    /// <summary>Runs <paramref name="inputs"/> inputs from a fixed <paramref name="seed"/>, so a run can be repeated.</summary>
    public static ReceiptFuzzCounts Run(long inputs, int seed)
    {
        var random = new Random(seed);
        long accepted = 0, refused = 0, crashes = 0, maxChars = 0, maxAllocated = 0;
        double maxMicroseconds = 0;
        string? firstCrash = null;
        var builder = new StringBuilder();
        for (long n = 0; n < inputs; n++)
        {
            var input = Mutate(random, builder);
            maxChars = Math.Max(maxChars, input.Length);
            var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
            var started = Stopwatch.GetTimestamp();
            try
            {
                var receipt = GooglePlayReceipt.Parse(input);
                if (receipt.ProductId.Length == 0 || receipt.PurchaseToken.Length > GooglePlayReceipt.MaxTextLength)
                {
                    throw new InvalidOperationException("accepted a receipt that breaks the reader's own rules");
                }
                accepted++;
            }
            catch (ApiException e) when (e.Status is >= 400 and < 500)
            {
                refused++;
            }
            catch (Exception e)
            {
                crashes++;
                firstCrash ??= $"{e.GetType().Name}: {e.Message} on input {Escape(input)}";
            }
            maxMicroseconds = Math.Max(maxMicroseconds, Stopwatch.GetElapsedTime(started).TotalMicroseconds);
            maxAllocated = Math.Max(maxAllocated, GC.GetAllocatedBytesForCurrentThread() - allocatedBefore);
        }
        return new ReceiptFuzzCounts(inputs, accepted, refused, crashes, firstCrash, maxChars, maxAllocated, maxMicroseconds);
    }

    private static string Mutate(Random random, StringBuilder builder)
    {
        builder.Clear().Append(Seeds[random.Next(Seeds.Length)]);
        // One input in eight stays close to a seed, so the accepting paths are reached as well.
        var edits = random.Next(8) == 0 ? 0 : 1 + random.Next(6);
        for (var i = 0; i < edits; i++)
        {
            var at = random.Next(builder.Length + 1);
            switch (random.Next(8))
            {
                case 0 when builder.Length > 0:
                    builder[Math.Min(at, builder.Length - 1)] = (char)random.Next(0x20, 0x7F);
                    break;
                case 1:
                    builder.Insert(at, Pieces[random.Next(Pieces.Length)]);
                    break;
                case 2 when builder.Length > 0:
                    var start = Math.Min(at, builder.Length - 1);
                    builder.Remove(start, Math.Min(builder.Length - start, 1 + random.Next(16)));
                    break;
                case 3 when builder.Length > 0:
                    var from = random.Next(builder.Length);
                    var length = Math.Min(builder.Length - from, 1 + random.Next(64));
                    builder.Insert(at, builder.ToString(from, length));
                    break;
                case 4:
                    var other = Seeds[random.Next(Seeds.Length)];
                    var cut = random.Next(other.Length);
                    builder.Insert(at, other.Substring(cut, Math.Min(other.Length - cut, 1 + random.Next(48))));
                    break;
                case 5:
                    SwapValue(random, builder);
                    break;
                case 6:
                    var depth = 1 + random.Next(12);
                    builder.Insert(at, new string('[', depth)).Append(']', random.Next(2) == 0 ? depth : 0);
                    break;
                default:
                    builder.Insert(at, (char)random.Next(0, 0x10000));
                    break;
            }
        }
        return builder.ToString();
    }

    // Replaces the value after a random member name with a value of another JSON type.
    private static void SwapValue(Random random, StringBuilder builder)
    {
        var text = builder.ToString();
        var colon = text.IndexOf(':', random.Next(text.Length + 1));
        if (colon < 0)
        {
            return;
        }
        var end = colon + 1;
        while (end < text.Length && text[end] is not (',' or '}'))
        {
            end++;
        }
        string[] values = ["0", "-1", "\"0\"", "null", "true", "[]", "{}", "{\"a\":1}", "1.5", "\"\"", new('x', 1200), "\"" + new string('y', 1001) + "\""];
        builder.Remove(colon + 1, end - colon - 1).Insert(colon + 1, values[random.Next(values.Length)]);
    }

    private static string Escape(string input)
    {
        var shown = input.Length > 300 ? input[..300] + "…" : input;
        return string.Concat(shown.Select(c => c is < ' ' or > '~' ? $"\\u{(int)c:x4}" : c.ToString()));
    }
}
