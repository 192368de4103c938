namespace Pullshot.Platform.Services;

/// <summary>The result of the analytics client's dependency check; only <see cref="Available"/> lets events through.</summary>
public enum AnalyticsStatus
{
    Available = 0,

    /// <summary>Unavailable for a reason the client does not name (also the state before any check).</summary>
    UnavailableOther = 7,

    /// <summary>The player opted out (<c>--no-analytics</c> or the environment variable).</summary>
    DisabledByUser = 100,

    /// <summary>The folder that would hold the events file cannot be written.</summary>
    DataFolderNotWritable = 101,
}
