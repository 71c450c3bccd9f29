using System.Security.Cryptography;
using System.Text;
using GameShell.Platform.Net;
using GameShell.Platform.Scenes;
using GameShell.TestSupport;

namespace GameShell.Tests.Driver;

/// <summary>Which frame the start-up goes on in once what it waits for has ended.</summary>
[Collection(ShellProcessCollection.Name)]
public sealed class StartupFrameTests
{
    private const int EndFrame = 3;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_step_after_the_manifest_runs_in_the_frame_its_transfer_ended_in(bool afterTheTick)
    {
        // An updating app without manifest keys: the manifest is the one transfer of its step.
        using var scene = DriverScene.Load(new Dictionary<string, object?>
        {
            ["AppConfig"] = Config.ConfigTests.Base64("""{"UpdateType":1,"CDN":"http://cdn.test/cdn","CDN2":"http://cdn.test/cdn2"}"""),
        });
        var transfers = new Transfers();
        DownLoadManager.Instance.TransferFactory = transfers;
        var stepFrames = new List<int>();
        scene.Driver.Pipeline.InsertAfter(StartupStep.Manifest, new StartupStep("next", _ =>
        {
            stepFrames.Add(scene.Engine.Time.FrameCount);
            return Enumerable.Empty<object>().GetEnumerator();
        }));
        var manifest = Encoding.UTF8.GetBytes("""{"Packers":[],"Patchs":[]}""");
        // Ends the transfer inside the frame, after the Driver's tick has advanced the downloads.
        var late = new GameObject(scene.Engine, "late").AddComponent<EndsTransferLate>();

        scene.RunFrames(EndFrame - 1);
        var transfer = Assert.Single(transfers.Made);
        Assert.Empty(stepFrames);
        if (afterTheTick)
        {
            late.End = () => Complete(transfer, manifest);
        }
        else
        {
            Complete(transfer, manifest);
        }
        scene.RunFrames(2);

        Assert.Equal([EndFrame], stepFrames);
        Assert.NotNull(ConfigManager.Ins.ResVersionConfig);
        Assert.Empty(scene.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_of_a_digest_wakes_a_frame_loop_sleeping_out_its_frame(bool keepInMemory)
    {
        var folder = TestTemp.NewFolder("digest-wake");
        try
        {
            var bytes = RandomNumberGenerator.GetBytes(3 << 20);
            var path = Path.Combine(folder, "pack");
            File.WriteAllBytes(path, bytes);
            var part = new ReceivedFile(path, 0);
            part.Answered(bytes.Length);
            part.Completed(path, bytes.Length);
            // A wake-up an earlier transfer left is not this digest's.
            while (TransferSignal.Wait(TimeSpan.Zero))
            {
            }

            using var digest = new StreamingDigest([part], HashAlgorithmName.SHA256, startWriteBack: false, keep: keepInMemory);

            // Each wait ends at a wake-up, not at its limit, until the digest (and the keeping) is done.
            while (!digest.IsDone)
            {
                Assert.True(TransferSignal.Wait(TimeSpan.FromSeconds(30)), "the digest ended without waking the frame loop");
            }
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), digest.Result());
            Assert.Equal(keepInMemory, digest.Kept().Bytes != null);
        }
        finally
        {
            TestTemp.Delete(folder);
        }
    }

    private static void Complete(ScriptedTransfer transfer, byte[] body) =>
        transfer.Answer(200, ("Content-Length", body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))).Receive(body).Complete();

    private sealed class Transfers : IWebTransferFactory
    {
        public List<ScriptedTransfer> Made { get; } = [];

        public IWebTransfer Create(string url, ResponseBody body)
        {
            var transfer = new ScriptedTransfer(url, body);
            Made.Add(transfer);
            return transfer;
        }
    }

    /// <summary>Runs <see cref="End"/> once, in its tick, which comes after the Driver's.</summary>
    public sealed class EndsTransferLate : Component
    {
        public Action? End { get; set; }

        public override int ExecutionOrder => 2;

        protected override void Update()
        {
            End?.Invoke();
            End = null;
        }
    }
}
