using Newtonsoft.Json.Linq;

namespace Backend.Server;

/// <summary>The news items a new database starts with; bodies are news content records in JSON.</summary>
internal static class WelcomeNews
{
    public static void Seed(BackendStore store, DateTime now)
    {
        Add(store, "welcome", now.AddDays(-2), "Welcome",
            "Welcome! This game is playing against its own local backend: your account, best results and progress are kept on this computer.");
        Add(store, "scores", now.AddDays(-1), "How your best results are kept",
            "After every play your result is sent in the background. For each chart the result with the better accuracy is kept; an equal one leaves the stored result as it is.");
        Add(store, "account", now, "Keep your account",
            "Add an e-mail address and a password to your account, so that you can sign in again and keep your progress after a reinstall.");
    }

    private static void Add(BackendStore store, string id, DateTime when, string title, string text)
    {
        var body = new JObject { ["ContentText"] = text };
        store.AddNews(new NewsRow(id, when, title, body.ToString(Newtonsoft.Json.Formatting.None)));
    }
}
