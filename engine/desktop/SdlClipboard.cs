using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>
/// The system clipboard through the SDL library MonoGame DesktopGL already ships and has loaded. Text crosses as
/// UTF-8. When the library or its functions cannot be found the text stays in memory (logged once).
/// </summary>
public sealed unsafe class SdlClipboard : IClipboard
{
    private readonly delegate* unmanaged[Cdecl]<byte*, int> setText;
    private readonly delegate* unmanaged[Cdecl]<byte*> getText;
    private readonly delegate* unmanaged[Cdecl]<void*, void> free;
    private readonly MemoryClipboard fallback = new();
    private readonly bool available;

    public SdlClipboard()
    {
        if (!TryLoad(out var handle)
            || !NativeLibrary.TryGetExport(handle, "SDL_SetClipboardText", out var set)
            || !NativeLibrary.TryGetExport(handle, "SDL_GetClipboardText", out var get)
            || !NativeLibrary.TryGetExport(handle, "SDL_free", out var release))
        {
            Log.Warning("The system clipboard is not available (SDL library not found); copy and paste stay inside the game.");
            return;
        }
        setText = (delegate* unmanaged[Cdecl]<byte*, int>)set;
        getText = (delegate* unmanaged[Cdecl]<byte*>)get;
        free = (delegate* unmanaged[Cdecl]<void*, void>)release;
        available = true;
    }

    public bool IsSystemClipboard => available;

    private static bool TryLoad(out IntPtr handle)
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "SDL2.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "libSDL2-2.0.0.dylib", "libSDL2.dylib" }
            : new[] { "libSDL2-2.0.so.0", "libSDL2.so" };
        foreach (var name in names)
        {
            if (NativeLibrary.TryLoad(name, typeof(SdlClipboard).Assembly, null, out handle)) return true;
            foreach (var dir in new[] { AppContext.BaseDirectory, Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeInformation.RuntimeIdentifier, "native") })
                if (NativeLibrary.TryLoad(Path.Combine(dir, name), out handle)) return true;
        }
        handle = IntPtr.Zero;
        return false;
    }

    public string GetText()
    {
        if (!available) return fallback.GetText();
        try
        {
            var p = getText();
            if (p == null) return "";
            try { return Marshal.PtrToStringUTF8((IntPtr)p) ?? ""; }
            finally { free(p); }
        }
        catch (Exception e)
        {
            Log.Error("Reading the clipboard failed.", e);
            return "";
        }
    }

    public void SetText(string text)
    {
        text ??= "";
        if (!available) { fallback.SetText(text); return; }
        try
        {
            var bytes = System.Text.Encoding.UTF8.GetBytes(text + "\0");
            fixed (byte* p = bytes)
                if (setText(p) != 0) Log.Warning("The system clipboard refused the text.");
        }
        catch (Exception e)
        {
            Log.Error("Writing the clipboard failed.", e);
        }
    }
}
