using Engine;

namespace Zr.Presentation;

/// <summary>The platform's expansion-file downloader as the start-up chain uses it. Paths are null or empty while that file is absent.</summary>
public interface IZrExpansionFileDownloader
{
    string? GetExpansionFilePath();
    string? GetMainOBBPath();
    string? GetPatchOBBPath();
    /// <summary>Starts the platform's download of the expansion files.</summary>
    void FetchOBB();
}

/// <summary>The platform-side mounter of expansion files; every operation takes the raw path of an expansion file.</summary>
public interface IZrExpansionFileMounterBackend
{
    bool MountOBB(string rawPath);
    bool UnmountOBB(string rawPath);
    string GetMountedOBBPath(string rawPath);
    string GetOBBMountingState(string rawPath);
    bool IsOBBMounted(string rawPath);
}

/// <summary>
/// Desktop stand-in: the game's content folder is both expansion files, always present and always mounted, so the
/// audio files are found under <see cref="Application.ContentRoot"/>.
/// </summary>
public sealed class DesktopExpansionFiles : IZrExpansionFileDownloader, IZrExpansionFileMounterBackend
{
    public string? GetExpansionFilePath() => Application.ContentRoot;
    public string? GetMainOBBPath() => Application.ContentRoot;
    public string? GetPatchOBBPath() => Application.ContentRoot;
    public void FetchOBB() { }
    public bool MountOBB(string rawPath) => true;
    public bool UnmountOBB(string rawPath) => false;
    public string GetMountedOBBPath(string rawPath) => Application.ContentRoot;
    public string GetOBBMountingState(string rawPath) => "MOUNTED";
    public bool IsOBBMounted(string rawPath) => true;
}

/// <summary>Where the start-up chain finds the platform's downloader and mounter; the desktop stand-in unless replaced.</summary>
public static class ZrExpansionPlatform
{
    private static readonly DesktopExpansionFiles desktop = new();

    /// <summary>Null when the platform has no downloader.</summary>
    public static IZrExpansionFileDownloader? Downloader { get; set; } = desktop;

    public static IZrExpansionFileMounterBackend Mounter { get; set; } = desktop;

    public static void UseDesktop()
    {
        Downloader = desktop;
        Mounter = desktop;
    }
}

/// <summary>A bridge to the platform's expansion-file mounter (<see cref="ZrExpansionPlatform.Mounter"/>).</summary>
public static class ExpansionFileMounter
{
    private static IZrExpansionFileMounterBackend M => ZrExpansionPlatform.Mounter;

    public static bool MountOBB(string rawPath) => M.MountOBB(rawPath);
    public static bool UnmountOBB(string rawPath) => M.UnmountOBB(rawPath);
    public static string GetMountedOBBPath(string rawPath) => M.GetMountedOBBPath(rawPath);
    public static string GetOBBMountingState(string rawPath) => M.GetOBBMountingState(rawPath);
    public static bool IsOBBMounted(string rawPath) => M.IsOBBMounted(rawPath);
}
