using Engine;
using Newtonsoft.Json;
using Zr.Locale;

namespace Zr;

/// <summary>Base of every catalog record. Catalog records have only the empty constructor and no defaults.</summary>
public class ZrInfoBase
{
    public string ID;
    public string Title;
    public string Description;

    /// <summary>The language the texts of this record are written in.</summary>
    public ZrLocale InfoLanguage;

    public string LocalizedTitlePhraseID;
    public string LocalizedDescriptionPhraseID;
}

/// <summary>One chart of one song at one difficulty.</summary>
public class ZrTuneInfo : ZrInfoBase
{
    public enum LevelRank
    {
        None = 0,
        Basic = 1,
        Advanced = 2,
        Hard = 3,
        Expert = 4,
    }

    public string Artist;
    public bool HasLocalizedTitle;
    public bool HasLocalizedArtistName;

    /// <summary>The text shown as the tempo.</summary>
    public string BPMDisplay;

    public string DifficultyName;
    public float DifficultyLevel;
    public Color DifficultyLabelColor;

    /// <summary>The music cue.</summary>
    public string AudioSourceID;

    public string PreviewAuidoSourceID;

    /// <summary>Name of the scenery scene.</summary>
    public string VisualSourceID;

    /// <summary>Cover texture id.</summary>
    public string CoverID;

    public string AffiliatedTuneGroupID;

    /// <summary>Stored only: the expressions in use come from their own resource.</summary>
    public string AvailibilityArguments;

    public LevelRank Rank;
}

/// <summary>One song, grouping its charts.</summary>
public class ZrTuneGroupInfo : ZrInfoBase
{
    /// <summary>Keys used in <see cref="GroupingCriteriaMetadata"/>.</summary>
    public static class GroupingCriteriaKeys
    {
        public const string GenreType = "GenreType";
        public const string FirstAppearanceGameVersion = "FirstAppearanceGameVersion";
        public const string ManagerLabel = "ManagerLabel";
    }

    public string Sequence;
    public string Artist;
    public string Genre;
    public string CoverID;
    public string CopyrightInfo;
    public string RepresentingAudioSourceID;
    public List<string> ChildTuneIds;
    public Dictionary<string, string> GroupingCriteriaMetadata;
}

public class ZrAlbumInfo : ZrInfoBase
{
    public string Artist;
    public string CoverID;
    public string CopyrightInfo;
    public List<ZrAlbumDiscInfo> DiscList;
}

public class ZrAlbumDiscInfo : ZrInfoBase
{
    public string[] containedTuneGroupIds;
    public Dictionary<string, string> SequenceDictionary;
}

public class ZrAudioSourceInfo : ZrInfoBase
{
    public string Artist;
}

public class ZrPlayerInfo : ZrInfoBase
{
    public int Level;
    public long Experience;
    public string IconID;

    /// <summary>The player's name, kept in <see cref="ZrInfoBase.Title"/>.</summary>
    [JsonIgnore]
    public string Name
    {
        get => Title;
        set => Title = value;
    }

    /// <summary>The player's memo, kept in <see cref="ZrInfoBase.Description"/>.</summary>
    [JsonIgnore]
    public string Memo
    {
        get => Description;
        set => Description = value;
    }
}
