namespace Zr.Networking;

/// <summary>One news item. The body on the backend is this record's JSON form; title and date come from the item.</summary>
public class ZrPlayFabNewsContent
{
    public enum ImageKind
    {
        Square = 0,
        Banner = 1,
    }

    public string Title;
    public DateTime PublishDate;
    public string ContentImageID { get; set; }
    public ImageKind ContentImageKind { get; set; }
    public string ContentText;
    /// <summary>"name:parameter" strings; may be absent.</summary>
    public string[] Actions;
}
