using Newtonsoft.Json.Linq;

namespace Backend.Server;

/// <summary>
/// The stand-in service's news: dated items over several months with square and banner pictures and preview
/// actions, so the news list has real content. Added by id when missing, to new and existing databases alike;
/// an item already stored (edited or not) is left as it is.
/// </summary>
internal static class StandInNews
{
    private sealed record Item(string Id, DateTime When, string Title, string Text, string? Image, string Kind, string[]? Actions);

    private static readonly Item[] Items =
    {
        new("standin-2026-08-lanterns", new DateTime(2026, 8, 14, 9, 0, 0, DateTimeKind.Utc), "Lanternfall is here",
            "A new tune drifts in with the late-summer lanterns. Tap the preview to hear it, then find it in the tune list.",
            "NW_SEASON_BANNER", "Banner", new[] { "PlayPreview:AS_LANTERNFALL_PR" }),
        new("standin-2026-09-settings", new DateTime(2026, 9, 3, 12, 0, 0, DateTimeKind.Utc), "Tune the game to your hands",
            "The settings scene plays a test chart while you change note size, positions, indicators and hit sounds, so every change shows at once.",
            "NW_TIPS_SQUARE", "Square", null),
        new("standin-2026-10-saltwind", new DateTime(2026, 10, 21, 18, 30, 0, DateTimeKind.Utc), "Saltwind: charts for every level",
            "Saltwind comes with Basic, Advanced and Hard charts. Try the preview first.",
            "NW_TEST_BANNER", "Banner", new[] { "PlayPreview:AS_SALTWIND_PR", "Unknown:ignored" }),
        new("standin-2026-11-profile", new DateTime(2026, 11, 7, 8, 15, 0, DateTimeKind.Utc), "Your name and icon",
            "Open your profile to choose a name and one of three icons. Your statistics are there too.",
            "NW_WELCOME_SQUARE", "Square", null),
        new("standin-2026-12-winter", new DateTime(2026, 12, 1, 10, 0, 0, DateTimeKind.Utc), "Winter nights",
            "Night Glass shines brightest in the long nights. Hear it here.",
            null, "Square", new[] { "PlayPreview:AS_NIGHTGLASS_PR" }),
        new("standin-2026-12-languages", new DateTime(2026, 12, 18, 16, 0, 0, DateTimeKind.Utc), "Four languages",
            "The game speaks English, Japanese, Korean and Chinese. Switch in the settings; every screen follows at once.",
            null, "Square", null),
    };

    public static void AddMissing(BackendStore store)
    {
        foreach (var item in Items)
        {
            var body = new JObject { ["ContentText"] = item.Text, ["ContentImageKind"] = item.Kind };
            if (item.Image is not null) body["ContentImageID"] = item.Image;
            if (item.Actions is not null) body["Actions"] = new JArray(item.Actions);
            store.AddNewsIfMissing(new NewsRow(item.Id, item.When, item.Title, body.ToString(Newtonsoft.Json.Formatting.None)));
        }
    }
}
