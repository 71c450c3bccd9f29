/*
 * Checks that ConfigFieldReader.TryRead gives the same record as System.Text.Json for the JSON it
 * takes, and declines the rest. A row of Cases holds a JSON text, a record type and the expected
 * verdict. The test compares the verdict first, then reads an accepted text a second time with the
 * serializer and compares both records through ToJson.
 */
using System.Text.Json;

namespace GameShell.Tests.Config;

public sealed class ConfigFieldReaderTests
{
    // json, record type, read without the serializer
    public static TheoryData<string, Type, bool> Cases => new()
    {
        { """{"AppType":7,"CDN":"x","cdn":"lower","UpdateType":2,"Online":true,"GameName":"游戏","Unknown":{"a":[1]},"CDN":"last"}""", typeof(AppConfig), true },
        { """{"CDN":null,"AppVersion":"1.0"}""", typeof(AppConfig), true },
        { "{}", typeof(DriverLangConfig), true },
        { """{"Sure":"OK"}""", typeof(DriverLangConfig), true },
        { """{"UpdateType":"Update"}""", typeof(AppConfig), false },
        { """{"UpdateType":9}""", typeof(AppConfig), false },
        { """{"AppType":null}""", typeof(AppConfig), false },
        { """{"CDN":1}""", typeof(AppConfig), false },
        { """{"IsExamine":true}""", typeof(AppConfig), false },
        { """{"ResVersion":"1","Packers":[{"Name":"Dll_1","PackName":"Dll","Version":1}]}""", typeof(ResVersionConfig), false },
        { """{"ResVersionPublicKeys":["k1","键2",null],"ResVersionPublicKey":"k0"}""", typeof(AppConfig), true },
        { """{"ResVersionPublicKeys":null}""", typeof(AppConfig), true },
        { """{"ResVersionPublicKeys":[]}""", typeof(AppConfig), true },
        { """{"ResVersionPublicKeys":["k1",2]}""", typeof(AppConfig), false },
        { """{"ResVersionPublicKeys":"k1"}""", typeof(AppConfig), false },
        { """{"ResVersionPublicKeys":[["k1"]]}""", typeof(AppConfig), false },
        { """{"CDN":"\ud800"}""", typeof(AppConfig), false },
        { """{"ResVersionPublicKeys":["\udc00"]}""", typeof(AppConfig), false },
        { "null", typeof(AppConfig), false },
        { "[1]", typeof(AppConfig), false },
        { """{"CDN":"x",}""", typeof(AppConfig), false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Reads_flat_records_as_the_serializer_does_and_leaves_the_rest_to_it(string json, Type type, bool accepted)
    {
        var read = ConfigFieldReader.TryRead(type, json, out var record);

        // A declined text ends here: its record is not looked at, and the serializer is not asked
        // whether it would take the text.
        Assert.Equal(accepted, read);
        if (read)
        {
            // System.Text.Json skips public fields unless IncludeFields is set. Its defaults also
            // set the rules the reader must match: names are case-sensitive and the last duplicate
            // wins, so the first row must give CDN "last", not "x" or "lower".
            var serialized = (GameShell.Config)JsonSerializer.Deserialize(json, type, new JsonSerializerOptions { IncludeFields = true })!;
            Assert.IsType(type, record);
            Assert.Equal(serialized.ToJson(), record!.ToJson());
        }
    }
}
