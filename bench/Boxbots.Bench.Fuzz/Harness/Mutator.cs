using System.Text;

namespace Boxbots.Bench.Fuzz;

/// <summary>
/// Makes inputs from real samples: each input is one sample with one to four stacked edits (a character changed,
/// put in or taken out, a stretch cut, repeated or swapped for a stretch of another sample, the text cut short, or
/// a token the parser cares about put in). Inputs never grow past twice their sample plus 4096 characters.
/// </summary>
public sealed class Mutator(IReadOnlyList<string> samples, IReadOnlyList<string> tokens, int seed)
{
    private readonly Random random = new(seed);
    private readonly StringBuilder sb = new();

    /// <summary>The next input.</summary>
    public string Next()
    {
        string sample = samples[random.Next(samples.Count)];
        // One in twenty is a sample as it is: the harness also checks what real files give.
        if (random.Next(20) == 0) return sample;
        int limit = sample.Length * 2 + 4096;
        sb.Clear().Append(sample);
        int edits = 1 + random.Next(4);
        for (int i = 0; i < edits; i++) Edit(limit);
        if (sb.Length > limit) sb.Length = limit;
        return sb.ToString();
    }

    private void Edit(int limit)
    {
        int at = sb.Length == 0 ? 0 : random.Next(sb.Length + 1);
        switch (random.Next(9))
        {
            case 0 when sb.Length > 0:
                sb[Math.Min(at, sb.Length - 1)] = RandomChar();
                break;
            case 1:
                sb.Insert(at, RandomChar());
                break;
            case 2 when sb.Length > 0:
                sb.Remove(Math.Min(at, sb.Length - 1), Math.Min(1 + random.Next(16), sb.Length - Math.Min(at, sb.Length - 1)));
                break;
            case 3:
                sb.Length = at;
                break;
            case 4 when sb.Length > 0 && sb.Length < limit:
            {
                int start = random.Next(sb.Length);
                int length = Math.Min(1 + random.Next(64), sb.Length - start);
                string piece = sb.ToString(start, length);
                int times = 1 + random.Next(random.Next(3) == 0 ? 200 : 4);
                for (int t = 0; t < times && sb.Length < limit; t++) sb.Insert(at, piece);
                break;
            }
            case 5:
            {
                string other = samples[random.Next(samples.Count)];
                if (other.Length == 0) break;
                int start = random.Next(other.Length);
                sb.Insert(at, other.AsSpan(start, Math.Min(1 + random.Next(128), other.Length - start)));
                break;
            }
            case 6 when sb.Length > 0:
            {
                // Swap two characters: reorders fields and brackets.
                int b = random.Next(sb.Length);
                int a = Math.Min(at, sb.Length - 1);
                (sb[a], sb[b]) = (sb[b], sb[a]);
                break;
            }
            default:
                sb.Insert(at, tokens[random.Next(tokens.Count)]);
                break;
        }
    }

    private char RandomChar() => random.Next(4) switch
    {
        0 => (char)random.Next(0, 32),
        1 => (char)random.Next(0xD800, 0xE000),
        2 => (char)random.Next(128, 0x10000),
        _ => (char)random.Next(32, 127),
    };
}
