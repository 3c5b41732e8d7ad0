namespace Engine;

/// <summary>The system clipboard's text. Implementations never throw; a failure reads as empty.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory: the headless host's, and the fallback when the system has none.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string text = "";

    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}

/// <summary>The current runtime's clipboard (main thread).</summary>
public static class Clipboard
{
    public static string GetText() => EngineRuntime.Require().Clipboard.GetText();
    public static void SetText(string text) => EngineRuntime.Require().Clipboard.SetText(text);
}
