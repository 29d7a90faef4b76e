using Quillon.Framework;
using Quillon.Framework.Widgets;
namespace Quillon.UI;

/// <summary>
/// A row of dots next to a list toggle on the same object: one dot per item, the dot of the current
/// item in <see cref="EnabledColor"/> and the others in <see cref="DisabledColor"/>. Dots are reused;
/// only the difference is created or destroyed when the list changes length.
/// </summary>
public sealed class ItemIndicator : Component
{
    /// <summary>Template of one dot; it carries an image whose colour is set.</summary>
    public Template? IndicatorPrefab;

    /// <summary>Where the dots are created.</summary>
    public RectTransform? IndicatorParent;

    public Color EnabledColor = new(1f, 1f, 1f, 1f);

    public Color DisabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    private ToggleControl? _ToggleControl;
    private readonly List<GameObject> _InstantiatedPrefabs = new();

    /// <summary>The dots created so far, in order.</summary>
    public IReadOnlyList<GameObject> Indicators => _InstantiatedPrefabs;

    protected override void Awake()
    {
        _ToggleControl = GetComponent<ToggleControl>();
        if (_ToggleControl != null)
        {
            _ToggleControl.OnChange += RefreshIndicatorList;
        }
        RefreshIndicatorList();
    }

    protected override void OnEnable() => RefreshIndicatorList();

    protected override void OnDestroy()
    {
        if (_ToggleControl != null)
        {
            _ToggleControl.OnChange -= RefreshIndicatorList;
        }
    }

    public void RefreshIndicatorList()
    {
        if (_ToggleControl == null)
        {
            return;
        }
        var count = _ToggleControl.ListItems.Count;
        while (_InstantiatedPrefabs.Count > count)
        {
            var last = _InstantiatedPrefabs[^1];
            _InstantiatedPrefabs.RemoveAt(_InstantiatedPrefabs.Count - 1);
            Engine.Destroy(last);
        }
        if (_InstantiatedPrefabs.Count < count)
        {
            if (IndicatorPrefab == null)
            {
                Log.Error("[ItemIndicator] No indicator template set on " + GameObject.Name);
            }
            else
            {
                while (_InstantiatedPrefabs.Count < count)
                {
                    _InstantiatedPrefabs.Add(Engine.Instantiate(IndicatorPrefab, IndicatorParent?.GameObject ?? GameObject));
                }
            }
        }
        var index = _ToggleControl.Index;
        for (var i = 0; i < _InstantiatedPrefabs.Count; i++)
        {
            var image = _InstantiatedPrefabs[i].GetComponentInChildren<UIImage>(true);
            if (image != null)
            {
                image.Color = i == index ? EnabledColor : DisabledColor;
            }
        }
    }
}
