using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;
using Zr.Menu;
using Zr.Menu.Settings;
using Zr.Networking;

namespace Zr.Online.News;

/// <summary>
/// One news item: title, text, date, an optional picture and the action area with its preview button. The
/// picture id must be a plain id before it becomes a resource path; a picture whose load reports another path
/// (a later fill) or that has no height is not applied.
/// </summary>
public partial class NewsListCell : ZrUIPoolingListCell<ZrPlayFabNewsContent>
{
    /// <summary>
    /// "MMM/&lt;b&gt;d&lt;/b&gt;/yyyy" with the closing tag's slash escaped: unescaped, .NET would turn it into the
    /// culture's date separator as well and break the tag ("&lt;.b&gt;") wherever that separator is not "/".
    /// </summary>
    public const string PublishDateFormat = "MMM/<b>d<\\/b>/yyyy";

    public Text? titleLabel, contentLabel, publishDateLabel;
    public Image? contentImage;
    public LayoutElement? contentImageLayoutElement;
    public PreviewButtonController? playPreviewButton;
    public GameObject? actionButtonTransform;
    public PlayPreviewActionParameters? playPreviewAction;

    /// <summary>The path of the picture load this cell waits for; a load reporting another path is stale.</summary>
    public string? RequestedImagePath { get; private set; }

    [GeneratedRegex("^[A-Za-z0-9_\\-]+$")]
    private static partial Regex PlainId();

    /// <summary>An image id is only letters, digits, '_' and '-': no folder, no dots, no other resource.</summary>
    public static bool IsPlainImageId(string? id) => !string.IsNullOrEmpty(id) && PlainId().IsMatch(id);

    /// <summary>The date as "MMM/&lt;b&gt;d&lt;/b&gt;/yyyy": month abbreviation, day in bold, year; the culture's date separator.</summary>
    public static string FormatPublishDate(DateTime date, CultureInfo? culture = null) =>
        date.ToString(PublishDateFormat, culture ?? CultureInfo.CurrentCulture);

    /// <summary>The picture's minimum width for its minimum height and the texture's aspect; null when the texture has no height.</summary>
    public static float? MinimumWidthFor(float minimumHeight, int textureWidth, int textureHeight) =>
        textureHeight <= 0 ? null : minimumHeight * ((float)textureWidth / textureHeight);

    public override void UpdateInformation(int index, ZrPlayFabNewsContent data)
    {
        if (titleLabel is not null) titleLabel.Content = data.Title ?? "";
        if (contentLabel is not null) contentLabel.Content = data.ContentText ?? "";
        if (publishDateLabel is not null) publishDateLabel.Content = FormatPublishDate(data.PublishDate);

        ShowPicture(data.ContentImageID);

        playPreviewAction = null;
        foreach (var action in data.Actions ?? Array.Empty<string>())
            if (action.ToActionParameters() is PlayPreviewActionParameters preview) { playPreviewAction = preview; break; }
        if (playPreviewButton is not null)
        {
            playPreviewButton.GameObject.SetActive(playPreviewAction is not null);
            if (playPreviewAction is not null) playPreviewButton.SetReferencedId(playPreviewAction.PreviewID);
        }
        if (actionButtonTransform.Alive())
            actionButtonTransform!.SetActive(actionButtonTransform.Children.Any(c => c.ActiveSelf));
    }

    private void ShowPicture(string? imageId)
    {
        RequestedImagePath = null;
        if (contentImage is null) return;
        if (string.IsNullOrWhiteSpace(imageId))
        {
            contentImage.GameObject.SetActive(false);
            return;
        }
        if (!IsPlainImageId(imageId))
        {
            Log.Error($"News picture id \"{imageId}\" is not a plain id; the picture is not shown.");
            contentImage.GameObject.SetActive(false);
            return;
        }
        contentImage.GameObject.SetActive(true);
        var path = ZrAssetManager.GetAssetResourcePath(imageId, ZrAssetManager.AssetType.Texture);
        RequestedImagePath = path;
        ZrAssetManager.LoadResourceAsync<Texture2D>(path, ApplyPicture);
    }

    public void ApplyPicture(string path, Texture2D? texture)
    {
        if (path != RequestedImagePath || texture is null || !contentImage.Alive()) return;
        var width = MinimumWidthFor(contentImageLayoutElement?.MinHeight ?? 0, texture.Width, texture.Height);
        if (width is null)
        {
            Log.Warning($"News picture \"{path}\" has no height; it is not shown.");
            return;
        }
        if (contentImageLayoutElement is not null)
        {
            contentImageLayoutElement.MinWidth = width.Value;
            // The texture's own size would otherwise widen the picture's slot past the drawn picture.
            contentImageLayoutElement.PreferredWidth = width.Value;
        }
        contentImage!.Texture = texture;
    }
}
