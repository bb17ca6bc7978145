/*
 * Runs a table of named delegates in order, each through an uncounted warm-up loop and then a
 * measured loop, and prints one row per case. Cases come in pairs, a launcher formatter followed
 * by its platform counterpart, so neighbouring rows are the ones to compare. The builder cases
 * share one StringBuilder, so each must empty it before appending.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Launcher.Foundation;

// Bytes allocated per call by the launcher's formatters, beside the platform's own formatting of the same values.
// Each case is warmed up for half a second (long enough for the runtime to install its optimised code), then
// 1,000,000 calls are measured on this thread.
const int Calls = 1_000_000;
CultureInfo inv = CultureInfo.InvariantCulture;
var sb = new StringBuilder(256);

// Builder cases return the builder itself, so their figures leave out the cost of making a string.
var cases = new (string Name, Func<object?> Call)[]
{
    ("StrExt.Format(\"{0}/{1}\", 3, 7)", () => StrExt.Format("{0}/{1}", 3, 7)),
    ("string.Format(\"{0}/{1}\", 3, 7)", () => string.Format(inv, "{0}/{1}", 3, 7)),
    ("StrExt.Format 4 args int/float/hex/uint", () => StrExt.Format("hp {0:000} x {1:.00} {2:X4} {3}", 7, 1.25f, 255, 4000000000u)),
    ("string.Format 4 args int/float/hex/uint", () => string.Format(inv, "hp {0:000} x {1:0.00} {2:X4} {3}", 7, 1.25f, 255, 4000000000u)),
    ("StrExt.Format(\"{0}: {1}\", text, 12)", () => StrExt.Format("{0}: {1}", "score", 12)),
    ("string.Format(\"{0}: {1}\", text, 12)", () => string.Format(inv, "{0}: {1}", "score", 12)),
    ("ConcatFormat 4 args into a kept builder", () => sb.Empty().ConcatFormat("hp {0:000} x {1:.00} {2:X4} {3}", 7, 1.25f, 255, 4000000000u)),
    ("AppendFormat 4 args into a kept builder", () => sb.Clear().AppendFormat(inv, "hp {0:000} x {1:0.00} {2:X4} {3}", 7, 1.25f, 255, 4000000000u)),
    ("Concat(int) + Concat(float, 2) + Concat(uint, 8, '0', 16)", () => sb.Empty().Concat(-123456).Concat(-1.25f, 2u).Concat(0xBEEFu, 8u, '0', 16u)),
    ("Append(int) + Append(float) + Append(uint, X8)", () => sb.Clear().Append(-123456).Append((-1.25f).ToString("0.00", inv)).Append(0xBEEFu.ToString("X8", inv))),
};

Console.WriteLine($"{"case",-58} {"bytes/call",10} {"ns/call",8}  result");
foreach ((string name, Func<object?> call) in cases)
{
    var warm = Stopwatch.StartNew();
    while (warm.ElapsedMilliseconds < 500)
    {
        call();
    }

    object? last = null;
    // Read before the stopwatch is created, so that one small object is counted too, but spread
    // over all calls it vanishes at one decimal.
    long before = GC.GetAllocatedBytesForCurrentThread();
    var watch = Stopwatch.StartNew();
    for (int i = 0; i < Calls; i++)
    {
        last = call();
    }

    watch.Stop();
    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
    // Milliseconds times 1e6 gives nanoseconds: 50 ms over 1,000,000 calls prints 50.0. A builder
    // in last becomes text only here, after both readings.
    Console.WriteLine($"{name,-58} {bytes / (double)Calls,10:0.0} {watch.Elapsed.TotalMilliseconds * 1e6 / Calls,8:0.0}  {last}");
}
