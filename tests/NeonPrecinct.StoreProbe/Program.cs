using System.Globalization;
using NeonPrecinct.Platform.Storage;

namespace NeonPrecinct.StoreProbe;

/// <summary>
/// Writes to a store in a loop until it is killed, printing "ack N" only after every write of
/// step N has returned. The durability test kills it and reads back what was acknowledged.
/// Step N: sets "n{N}" = N, "f" = N / 2, "s" = "N", "total" += 1, and deletes "n{N-3}" when N is a
/// multiple of 3.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: NeonPrecinct.StoreProbe <store file>");
            return 2;
        }
        using var store = SqliteProgressStore.Open(args[0]);
        var output = new StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        output.WriteLine("ready");
        for (int n = 0; ; n++)
        {
            var text = n.ToString(CultureInfo.InvariantCulture);
            store.SetInt("n" + text, n);
            store.SetFloat("f", n * 0.5f);
            store.SetString("s", text);
            store.SetInt("total", store.GetInt("total") + 1);
            if (n % 3 == 0 && n >= 3) store.DeleteKey("n" + (n - 3).ToString(CultureInfo.InvariantCulture));
            output.WriteLine("ack " + text);
        }
    }
}
