/*
 * Checks how the device model name is read from product name files, using small files in a
 * temporary folder in place of the system's own.
 */
using GameShell.TestSupport;

namespace GameShell.Platform.Tests;

[Collection(EngineProcessCollection.Name)]
public sealed class DeviceModelTests : IDisposable
{
    private readonly string _root = TestTemp.NewFolder("devicemodel");

    public void Dispose() => TestTemp.Delete(_root);

    /// <summary>
    /// Surrounding white space and NUL characters are trimmed. A file that is missing or blank
    /// after trimming is passed over, so "\n" followed by "Box 2" gives "Box 2".
    /// </summary>
    [Theory]
    [InlineData(new[] { "ThinkPad X1 Carbon\n" }, "ThinkPad X1 Carbon")]
    [InlineData(new[] { null, "  Mini PC\0\0" }, "Mini PC")]
    [InlineData(new[] { "\n", "Box 2" }, "Box 2")]
    [InlineData(new[] { " \n\0" }, "unknown")]
    [InlineData(new string?[] { null, null }, "unknown")]
    [InlineData(new string?[0], "unknown")]
    public void The_model_is_the_first_readable_product_name_or_unknown(string?[] contents, string model)
    {
        // A null content stands for a file that does not exist.
        var files = contents.Select((text, i) =>
        {
            // The index keeps the candidates apart; the path is returned even when nothing is
            // written, so the reader meets a missing file.
            var path = Path.Combine(_root, "product_name_" + i);
            if (text != null)
            {
                File.WriteAllText(path, text);
            }
            return path;
        }).ToList();

        Assert.Equal(model, DeviceModel.FromFiles(files));
    }

    /// <summary>
    /// Either product_name location is enough alone. A board_name file is not a substitute, so it
    /// yields "unknown".
    /// </summary>
    [Theory]
    [InlineData("class/dmi/id/product_name", "ThinkPad X1 Carbon\n", "ThinkPad X1 Carbon")]
    [InlineData("devices/virtual/dmi/id/product_name", "Mini PC\0", "Mini PC")]
    [InlineData("class/dmi/id/board_name", "Board 7", "unknown")]
    public void On_Linux_the_model_is_the_DMI_product_name_under_sysfs(string file, string content, string model)
    {
        var path = Path.Combine(_root, file);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, content);

        Assert.Equal(model, DeviceModel.FromLinuxDmi(_root));
    }
}
