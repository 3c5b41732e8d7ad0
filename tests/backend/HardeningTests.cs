using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tests.BackendService;

/// <summary>The stand-in's own defences: its files, its answers to malformed requests, its limits.</summary>
public sealed class HardeningTests : IDisposable
{
    private readonly BackendTestServer server = new();

    public void Dispose() => server.Dispose();

    [Fact]
    public void TheDatabaseAndItsJournalsAreReadableByTheirOwnerOnly()
    {
        if (OperatingSystem.IsWindows()) return;
        var files = Directory.GetFiles(server.Folder, "backend.db*");
        Assert.Contains(server.DbPath, files);
        Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
    }
}
