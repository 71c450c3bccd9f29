namespace GameShell.Tools.Cli;

/// <summary>What a verb shows of one phase of its work (building a pack, copying it to the CDN folder); ends when disposed.</summary>
internal interface IPhaseProgress : IDisposable
{
    /// <summary><paramref name="done"/> of <paramref name="total"/> bytes are done; a phase without a size reports 1 of 1 when it is done.</summary>
    void Report(long done, long total);
}
