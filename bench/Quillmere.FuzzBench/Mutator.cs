/*
 * Turns one valid input into a damaged variant, drawing each choice from the Random it is given,
 * so the same arguments and generator state give the same bytes. Mutate copies the input into a
 * list and runs its rounds in turn, each MutateOnce working on what the round before left.
 * ReplaceToken is one of those steps and is reached only when the caller has tokens. The input and
 * the second seed are only read.
 */
namespace Quillmere.FuzzBench;

/// <summary>
/// Structured mutation of a valid input: bit flips, interesting bytes, length-like windows set to extremes in both
/// byte orders, deletions, duplications, truncation, splices from another seed and the target's tokens.
/// </summary>
public static class Mutator
{
    private static readonly byte[] InterestingBytes = [0x00, 0x01, 0x02, 0x7F, 0x80, 0xFE, 0xFF, 0x30, 0x2D, 0x22, 0x5C];

    /// <summary>
    /// A two-byte window takes only the low 16 bits of these, so 0x10000 goes in as 0 and
    /// 0xFFFFFFFE as 0xFFFE.
    /// </summary>
    private static readonly uint[] InterestingWords =
    [
        0, 1, 2, 3, 4, 5, 0x7F, 0x80, 0xFF, 0x100, 0x7FFF, 0x8000, 0xFFFF, 0x10000, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF,
        0xFFFFFFFE, 2048, 65535, 16 * 1024 * 1024, 16 * 1024 * 1024 + 1, 100 * 1024 * 1024,
    ];

    /// <summary>One to four mutations of the input; <paramref name="other"/> is a second seed to splice from.</summary>
    public static byte[] Mutate(byte[] input, byte[] other, IReadOnlyList<byte[]> tokens, Random random)
    {
        var data = new List<byte>(input);
        var rounds = 1 + random.Next(4);
        // A round may change nothing, for instance by swapping a byte with itself, so the result
        // can equal the input.
        for (var r = 0; r < rounds; r++) MutateOnce(data, other, tokens, random);
        return [.. data];
    }

    private static void MutateOnce(List<byte> data, byte[] other, IReadOnlyList<byte[]> tokens, Random random)
    {
        // Without tokens the draw stops at 8, which keeps cases 9 and 10 from calling
        // random.Next(0) and indexing an empty list. A new case needs both bounds moved with it.
        switch (random.Next(tokens.Count > 0 ? 11 : 9))
        {
            case 0 when data.Count > 0:
            {
                var at = random.Next(data.Count);
                data[at] ^= (byte)(1 << random.Next(8));
                break;
            }
            case 1 when data.Count > 0:
                data[random.Next(data.Count)] = InterestingBytes[random.Next(InterestingBytes.Length)];
                break;
            case 2 when data.Count >= 2:
            {
                var word = InterestingWords[random.Next(InterestingWords.Length)];
                // Four bytes need a list of at least four; with two or three the width falls back
                // to 2, so the window start below stays in range.
                var width = data.Count >= 4 && random.Next(2) == 0 ? 4 : 2;
                var bigEndian = random.Next(2) == 0;
                var at = random.Next(data.Count - width + 1);
                for (var i = 0; i < width; i++)
                {
                    // For 0x7FFF in two bytes, big-endian shifts by 8 then 0 and writes 7F FF;
                    // little-endian shifts by 0 then 8 and writes FF 7F.
                    var shift = 8 * (bigEndian ? width - 1 - i : i);
                    data[at + i] = (byte)(word >> shift);
                }
                break;
            }
            case 3 when data.Count > 0:
            {
                var at = random.Next(data.Count);
                // Removes 1 to 16 bytes but stops at the end of the list, since RemoveRange throws
                // when the range runs past it.
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + random.Next(Math.Min(16, data.Count))));
                break;
            }
            case 4 when data.Count > 0:
            {
                var at = random.Next(data.Count);
                var length = Math.Min(data.Count - at, 1 + random.Next(32));
                var chunk = data.GetRange(at, length);
                // One time in eight the chunk goes in up to 64 times, so 32 bytes can add 2048.
                // GetRange made a copy, so inserting does not alter the chunk.
                var times = random.Next(8) == 0 ? 1 + random.Next(64) : 1;
                for (var t = 0; t < times; t++) data.InsertRange(random.Next(data.Count + 1), chunk);
                break;
            }
            case 5:
            {
                var count = 1 + random.Next(8);
                var at = random.Next(data.Count + 1);
                for (var i = 0; i < count; i++) data.Insert(at, (byte)random.Next(256));
                break;
            }
            case 6 when data.Count > 0:
            {
                // The cut lies before the last byte or earlier: at least one byte goes, and a cut
                // at 0 leaves the list empty.
                var cut = random.Next(data.Count);
                data.RemoveRange(cut, data.Count - cut);
                break;
            }
            case 7 when other.Length > 0:
            {
                // A splice: this input up to a point, the other from a point on.
                var cut = random.Next(data.Count + 1);
                var from = random.Next(other.Length);
                data.RemoveRange(cut, data.Count - cut);
                data.AddRange(other.AsSpan(from).ToArray());
                break;
            }
            case 8 when data.Count > 1:
            {
                var a = random.Next(data.Count);
                var b = random.Next(data.Count);
                (data[a], data[b]) = (data[b], data[a]);
                break;
            }
            case 9:
                data.InsertRange(random.Next(data.Count + 1), tokens[random.Next(tokens.Count)]);
                break;
            case 10:
                ReplaceToken(data, tokens, random);
                break;
            // Also taken when the guard of a drawn case fails, so a list too short for that case
            // still gains a byte.
            default:
                data.Insert(random.Next(data.Count + 1), InterestingBytes[random.Next(InterestingBytes.Length)]);
                break;
        }
    }

    // A token found in the input gives way to another one: a number to an extreme, a key or command to another.
    private static void ReplaceToken(List<byte> data, IReadOnlyList<byte[]> tokens, Random random)
    {
        var array = data.ToArray();
        var start = random.Next(tokens.Count);
        // Tries each token once from a random start, wrapping round: with three tokens and start 2
        // the order is 2, 0, 1. Otherwise the first tokens in the list would win whenever they
        // occur.
        for (var i = 0; i < tokens.Count; i++)
        {
            var token = tokens[(start + i) % tokens.Count];
            var at = array.AsSpan().IndexOf(token);
            // An empty token is found at 0 in any input, so it must be skipped or it would count
            // as a match.
            if (at < 0 || token.Length == 0) continue;
            var replacement = tokens[random.Next(tokens.Count)];
            // Only the first occurrence changes. The search ran on a snapshot, so its index holds
            // only until this edit, and the method returns right after.
            data.RemoveRange(at, token.Length);
            data.InsertRange(at, replacement);
            return;
        }
        data.InsertRange(random.Next(data.Count + 1), tokens[random.Next(tokens.Count)]);
    }
}
