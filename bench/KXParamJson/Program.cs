// Reads and writes one 10 KiB JSON object with nested objects and arrays, through KXParam and
// through System.Text.Json's JsonNode, in alternating rounds of the same run; prints both rates
// and their ratio. Run: dotnet run -c Release --project bench/KXParamJson
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KXSDK;
using StjNode = System.Text.Json.Nodes.JsonNode;

var text = BuildSample(10 * 1024);
Console.WriteLine($"sample: {text.Length} characters");
Console.WriteLine($"KXParam round trip: {new KXParam(text).toJson().Length} characters; JsonNode: {StjNode.Parse(text)!.ToJsonString().Length}");

var kx = new List<double>();
var stj = new List<double>();
for (var round = 0; round < 7; round++)
{
    kx.Add(Rate(() => new KXParam(text).toJson().Length));
    stj.Add(Rate(() => StjNode.Parse(text)!.ToJsonString().Length));
}
// The best round of each is the least disturbed by the machine's other work.
var kxBest = kx.Max();
var stjBest = stj.Max();
Console.WriteLine($"KXParam  read+write: {kxBest,10:F0} ops/s  ({kxBest * text.Length / 1e6:F1} M chars/s)");
Console.WriteLine($"JsonNode read+write: {stjBest,10:F0} ops/s  ({stjBest * text.Length / 1e6:F1} M chars/s)");
Console.WriteLine($"ratio KXParam/JsonNode: {kxBest / stjBest:F2} (target >= 0.50)");

static double Rate(Func<int> work)
{
    var sink = 0;
    for (var i = 0; i < 200; i++)
    {
        sink += work();
    }
    var watch = Stopwatch.StartNew();
    var count = 0;
    while (watch.Elapsed < TimeSpan.FromSeconds(1))
    {
        sink += work();
        count++;
    }
    GC.KeepAlive(sink);
    return count / watch.Elapsed.TotalSeconds;
}

static string BuildSample(int size)
{
    var random = new Random(7);
    var output = new StringBuilder("{\"meta\":{\"version\":\"3.2.0.0\",\"region\":\"cn-east\",\"flags\":[true,false,true]},\"items\":[");
    for (var i = 0; output.Length < size - 200; i++)
    {
        if (i > 0)
        {
            output.Append(',');
        }
        output.Append(CultureInfo.InvariantCulture,
            $"{{\"id\":{100000 + i},\"name\":\"item-{i} 名称\",\"price\":{random.Next(100, 99999) / 100.0},\"active\":{(i % 2 == 0 ? "true" : "false")},"
            + $"\"tags\":[\"t{i % 5}\",\"t{i % 7}\"],\"stock\":[{random.Next(50)},{random.Next(50)},{random.Next(50)}],"
            + $"\"owner\":{{\"uid\":\"u{random.Next(1000000)}\",\"level\":{random.Next(1, 60)},\"note\":\"line\\nbreak \\\"quoted\\\"\"}}}}");
    }
    output.Append("],\"total\":42,\"ok\":true}");
    return output.ToString();
}
