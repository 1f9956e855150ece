using CsCheck;

namespace SkyHopper.Tests.Fuzz;

/// <summary>
/// Settings and generators shared by the reader fuzz tests. In CI every test runs a fixed number of
/// inputs from a fixed seed, a few seconds in all. To run far more locally:
/// <c>SKYHOPPER_FUZZ_ITER=1000000 dotnet test tests/Game.Tests --filter Category=Fuzz</c>, or for a time,
/// <c>SKYHOPPER_FUZZ_SECONDS=300</c>; <c>SKYHOPPER_FUZZ_SEED</c> replays a seed a failure printed
/// (any other seed: <c>random</c>).
/// </summary>
public static class Fuzz
{
    /// <summary>The seed of CI runs: the same inputs every time.</summary>
    public static readonly string FixedSeed = new PCG(1, 20_261_225).ToString();

    public static string? Seed =>
        Environment.GetEnvironmentVariable("SKYHOPPER_FUZZ_SEED") is { Length: > 0 } s ? (s == "random" ? null : s) : FixedSeed;

    public static long Iter(long ciDefault) =>
        long.TryParse(Environment.GetEnvironmentVariable("SKYHOPPER_FUZZ_ITER"), out var n) && n > 0 ? n : ciDefault;

    public static int Seconds =>
        int.TryParse(Environment.GetEnvironmentVariable("SKYHOPPER_FUZZ_SECONDS"), out var s) && s > 0 ? s : -1;

    /// <summary>
    /// Runs <paramref name="check"/> over the generated inputs on one thread (so the allocation of each
    /// call can be measured) and shrinks any failure to a small input.
    /// </summary>
    public static void Run<T>(Gen<T> gen, Action<T> check, long ciIterations, Func<T, string>? print = null) =>
        gen.Sample(check, seed: Seed, iter: Iter(ciIterations), time: Seconds, threads: 1, print: print);

    /// <summary>
    /// Calls <paramref name="read"/> and fails when it throws anything but <typeparamref name="TAllowed"/>
    /// or allocates more than <paramref name="maxBytes"/> (a reader must not grow with numbers it reads,
    /// only with its input).
    /// </summary>
    public static TResult? Within<TAllowed, TResult>(Func<TResult> read, long maxBytes, out TAllowed? refused)
        where TAllowed : Exception
    {
        refused = null;
        long before = GC.GetAllocatedBytesForCurrentThread();
        TResult? result = default;
        try
        {
            result = read();
        }
        catch (TAllowed e)
        {
            refused = e;
            Assert.False(string.IsNullOrWhiteSpace(e.Message), "a refusal without a reason");
        }
        long used = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(used <= maxBytes, "the reader allocated " + used + " bytes (allowed " + maxBytes + ")");
        return result;
    }

    /// <summary>Edits of a valid input: characters replaced, inserted, deleted, lines duplicated or cut.</summary>
    public static Gen<string> Mutated(string valid, string alphabet)
    {
        var edit = Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Char[alphabet], Gen.Int[1, 40]);
        return edit.Array[1, 12].Select(edits =>
        {
            var text = new System.Text.StringBuilder(valid);
            foreach (var (op, where, c, length) in edits)
            {
                int at = (int)(where * text.Length);
                switch (op)
                {
                    case 0 when text.Length > 0: text[Math.Min(at, text.Length - 1)] = c; break;
                    case 1: text.Insert(at, c); break;
                    case 2 when text.Length > 0: text.Remove(Math.Min(at, text.Length - 1), Math.Min(length, text.Length - Math.Min(at, text.Length - 1))); break;
                    case 3: text.Insert(at, text.ToString(at, Math.Min(length, text.Length - at))); break;
                    default: text.Insert(at, new string(c, length)); break;
                }
            }
            return text.ToString();
        });
    }

    /// <summary>Byte edits of a valid binary input, including runs of 0x00 and 0xFF that make huge counts and lengths.</summary>
    public static Gen<byte[]> Mutated(byte[] valid)
    {
        var edit = Gen.Select(Gen.Int[0, 4], Gen.Double[0, 1], Gen.Byte, Gen.Int[1, 8]);
        return edit.Array[1, 8].Select(edits =>
        {
            var bytes = new List<byte>(valid);
            foreach (var (op, where, b, length) in edits)
            {
                int at = (int)(where * bytes.Count);
                switch (op)
                {
                    case 0 when bytes.Count > 0: bytes[Math.Min(at, bytes.Count - 1)] = b; break;
                    case 1: bytes.Insert(at, b); break;
                    case 2 when bytes.Count > 0: bytes.RemoveRange(Math.Min(at, bytes.Count - 1), Math.Min(length, bytes.Count - Math.Min(at, bytes.Count - 1))); break;
                    case 3: for (int i = 0; i < length && at + i < bytes.Count; i++) bytes[at + i] = 0xFF; break;
                    default: bytes.RemoveRange(at, bytes.Count - at); break;
                }
            }
            return bytes.ToArray();
        });
    }

    /// <summary>Random JSON values, nested a few levels: what a damaged or hand-edited file might hold.</summary>
    public static Gen<string> Json(string[] keys)
    {
        Gen<string> scalar = Gen.OneOf(
            Gen.Const("null"), Gen.Const("true"), Gen.Const("false"), Gen.Const("\"\""),
            Gen.Int.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Long.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Gen.Double.Select(d => double.IsFinite(d) ? d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) : "1e999"),
            Gen.String[Gen.Char.AlphaNumeric, 0, 12].Select(s => "\"" + s + "\""));
        Gen<string> Value(int depth) => depth == 0 ? scalar : Gen.Frequency(
            (4, scalar),
            (1, Value(depth - 1).Array[0, 4].Select(a => "[" + string.Join(",", a) + "]")),
            (2, Gen.Select(Gen.Int[0, keys.Length - 1].Select(i => keys[i]), Value(depth - 1)).Array[0, 6]
                .Select(a => "{" + string.Join(",", a.Select(kv => "\"" + kv.Item1 + "\":" + kv.Item2)) + "}")));
        return Value(4);
    }
}
