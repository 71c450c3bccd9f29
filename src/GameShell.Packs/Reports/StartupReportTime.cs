namespace GameShell;

/// <summary>How long one named part of a start took: a start-up step or a time recorder span.</summary>
public sealed class StartupReportTime
{
    public string Name = "";

    public double Ms;
}
