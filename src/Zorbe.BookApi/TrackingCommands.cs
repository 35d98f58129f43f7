using System.CommandLine;

namespace Zorbe.BookApi;

/// <summary>Commands over the tracking engine's dataset tools.</summary>
internal static class TrackingCommands
{
    public static void Add(RootCommand root)
    {
    }
}
