using Quillon.Framework.Widgets;
namespace Quillon.Localization;

/// <summary>A picture element that shows the picture of an object id for the current language and follows the language.</summary>
public class LocalizedImage : UIImage
{
    [ObjectId]
    private string _ObjectId = "";

    /// <summary>Object id of the picture to show.</summary>
    public string ObjectId
    {
        get => _ObjectId;
        set => LocalizedElement.Set(ref _ObjectId, value, UpdateLocalization);
    }

    protected override void Awake()
    {
        base.Awake();
        LocalizationSystem.OnLanguageChanged += Refresh;
        Refresh("");
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        LocalizationSystem.OnLanguageChanged -= Refresh;
    }

    /// <summary>Looks the picture up again (the language argument is not used).</summary>
    public void Refresh(string languageId) => LocalizedElement.Refresh(UpdateLocalization);

    protected virtual void UpdateLocalization(LocalizationSystem localization)
    {
        ArgumentNullException.ThrowIfNull(localization);
        if (string.IsNullOrEmpty(_ObjectId))
        {
            return;
        }
        var picture = localization.GetObject<PictureAsset>(_ObjectId, localization.CurrentLanguage, this);
        if (picture != null && (Sprite?.Path == null || !string.Equals(Path.GetFullPath(Sprite.Path), Path.GetFullPath(picture.FullPath), StringComparison.Ordinal)))
        {
            Sprite = Quillon.Framework.Widgets.Sprite.FromFile(picture.FullPath);
        }
    }
}
