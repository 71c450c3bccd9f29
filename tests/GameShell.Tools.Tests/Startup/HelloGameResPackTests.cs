/*
 * Publishes HelloGame with a small Res pack as version 2, starts the shell twice on the same data
 * folder and reads the log and the CDN's request list. The first start must show the loading view,
 * download, mount and hide the view in that order. The second must mount the pack again without
 * asking the CDN for a pack file.
 */
using GameShell.TestSupport;
using KXSDK;

namespace GameShell.Tools.Tests.Startup;

/// <summary>
/// HelloGame as published, against a loopback CDN: after the shell brought "Dll" up, the game
/// brings its own "Res" pack up through the shell's pack update while its loading view is shown.
/// </summary>
public sealed class HelloGameResPackTests : IDisposable
{
    private static readonly string s_helloGame = Path.Combine(AppContext.BaseDirectory, "hotupdate", "HelloGame.dll");

    private readonly StartupRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        // The SDK runtime is installed process-wide, so a fresh one keeps this test's state from
        // the next.
        SdkRuntime.Install(new SdkRuntime());
    }

    [Fact]
    public void The_game_mounts_its_Res_pack_while_its_loading_view_is_shown_and_a_second_start_downloads_no_pack()
    {
        var res = _rig.Tool.Folder("res", ("story.txt", "Stars fall."u8.ToArray()), ("paddle.png", PngImage.Encode(4, 2, (255, 190, 70, 255))));
        _rig.Tool.Ok("publish", _rig.Cdn, "--assembly", s_helloGame, "--pack", "Res=" + res, "--version", "2", "--key", _rig.KeyPath);
        _rig.ServeCdn();

        StartUntilTheViewHides();

        var lines = _rig.Log.Sink.Lines.Select(l => l.Message).ToList();
        var order = new[]
        {
            lines.FindIndex(l => l == "GameLoadView.SetActive(True)"),
            lines.FindIndex(l => l.StartsWith("DownLoadFile:", StringComparison.Ordinal) && l.Contains("/vfs/Res_Packer_2_", StringComparison.Ordinal)),
            lines.FindIndex(l => l == "HelloGame: Res pack version 2 mounted"),
            lines.FindIndex(l => l == "GameLoadView.SetActive(False)"),
        };
        // FindIndex gives -1 for a missing line, and a -1 in first place would still pass as
        // sorted, so absence is ruled out before the order is compared.
        Assert.DoesNotContain(-1, order);
        Assert.Equal(order.Order(), order);
        Assert.Contains("/vfs/Res_Packer_2_", string.Join("\n", _rig.RequestsFor("/vfs/")));

        // Empties the record of the first start's requests, so that the check below sees only
        // those of the second.
        while (_rig.Requests.TryDequeue(out _))
        {
        }
        // The second start gets a new runtime, while the rig keeps the data folder with the pack
        // already downloaded.
        SdkRuntime.Install(new SdkRuntime());
        StartUntilTheViewHides();

        Assert.Empty(_rig.RequestsFor("/vfs/"));
        Assert.Contains("HelloGame: Res pack version 2 mounted", _rig.Log.Infos);
    }

    private void StartUntilTheViewHides()
    {
        _rig.Start(_rig.AppConfig(UpdateType.Update));
        Assert.True(_rig.RunUntil(() => _rig.Log.Warnings.Contains("GameLoadView.SetActive(False)")),
            string.Join("\n", _rig.Failures.Concat(_rig.Log.Errors)));
        Assert.Empty(_rig.Failures);
    }
}
