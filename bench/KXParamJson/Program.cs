// Reads and writes one 10 KiB JSON object with nested objects and arrays, through KXParam and
// through System.Text.Json's JsonNode, in alternating rounds of the same run; prints both rates
// and the per-round ratio as min/median/max. Run: dotnet run -c Release --project bench/KXParamJson
using System.Diagnostics;
using System.Globalization;
using System.Text;
using KXSDK;
using StjNode = System.Text.Json.Nodes.JsonNode;

var text = BuildSample(10 * 1024);
Console.WriteLine($"sample: {text.Length} characters");
Console.WriteLine($"KXParam round trip: {new KXParam(text).toJson().Length} characters; JsonNode: {StjNode.Parse(text)!.ToJsonString().Length}");

// Rounds alternate which side runs first; each round gives one ratio, and the spread of the
// ratios shows how much the machine's other work moved them.
const int Rounds = 11;
var kx = new List<double>();
var stj = new List<double>();
var ratios = new List<double>();
for (var round = 0; round < Rounds; round++)
{
    double kxRate, stjRate;
    if (round % 2 == 0)
    {
        kxRate = Rate(() => new KXParam(text).toJson().Length);
        stjRate = Rate(() => StjNode.Parse(text)!.ToJsonString().Length);
    }
    else
    {
        stjRate = Rate(() => StjNode.Parse(text)!.ToJsonString().Length);
        kxRate = Rate(() => new KXParam(text).toJson().Length);
    }
    kx.Add(kxRate);
    stj.Add(stjRate);
    ratios.Add(kxRate / stjRate);
}
Console.WriteLine($"KXParam  read+write ops/s, min/median/max: {Spread(kx, "F0")}");
Console.WriteLine($"JsonNode read+write ops/s, min/median/max: {Spread(stj, "F0")}");
Console.WriteLine($"ratio KXParam/JsonNode per round, min/median/max: {Spread(ratios, "F2")} (target: median >= 0.60)");

static string Spread(List<double> values, string format)
{
    var sorted = values.Order().ToList();
    return string.Join(" / ", new[] { sorted[0], sorted[sorted.Count / 2], sorted[^1] }.Select(v => v.ToString(format, CultureInfo.InvariantCulture)));
}

static double Rate(Func<int> work)
{
    var sink = 0;
    for (var i = 0; i < 200; i++)
    {
        sink += work();
    }
    var watch = Stopwatch.StartNew();
    var count = 0;
    while (watch.Elapsed < TimeSpan.FromSeconds(0.5))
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
