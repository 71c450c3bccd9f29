using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// Keeps an object at a sorting layer and order: a UI object gets its own canvas with override
/// sorting; any other object has all the renderers below it sorted. The order can follow a base
/// object's <see cref="CanvasDepth"/> plus an offset.
/// </summary>
public sealed class CanvasDepth : Component
{
    public int order;
    public string sortingLayerName = "Default";
    public bool isUI = true;
    public GameObject? baseCanvasDepth;
    public int offsetOrder;
    private int _order = int.MinValue;
    public CanvasDepth? baseCanvasDepthCP;
    public int baseOrder = -1;
    private int _offsetOrder;

    /// <summary>Puts <paramref name="go"/> (and with <paramref name="isRecursively"/> everything below it) on the "UI" layer.</summary>
    public static void SetUILayer(GameObject go, bool isRecursively)
    {
        go.Layer = go.Engine.NameToLayer("UI");
        if (!isRecursively)
        {
            return;
        }
        foreach (var child in go.Children)
        {
            SetUILayer(child, true);
        }
    }

    /// <summary>Follows the base object's order and sorting layer, when there is one.</summary>
    protected override void Start()
    {
        var baseDepth = baseCanvasDepth?.GetComponent<CanvasDepth>();
        if (baseDepth == null)
        {
            return;
        }
        baseCanvasDepthCP = baseDepth;
        sortingLayerName = baseDepth.sortingLayerName;
        order = offsetOrder + baseDepth.order;
        baseOrder = baseDepth.order;
    }

    protected override void Update() => UpdateDepth();

    /// <summary>Takes up changes of the base order or the offset, then applies a changed order.</summary>
    public void UpdateDepth()
    {
        if (baseCanvasDepth != null && baseCanvasDepthCP != null
            && (baseCanvasDepthCP.order != baseOrder || offsetOrder != _offsetOrder))
        {
            order = offsetOrder + baseCanvasDepthCP.order;
            baseOrder = baseCanvasDepthCP.order;
            _offsetOrder = offsetOrder;
        }
        if (_order != order)
        {
            _order = order;
            SetDepth();
        }
    }

    /// <summary>Applies the order last taken and <see cref="sortingLayerName"/>.</summary>
    public void SetDepth()
    {
        if (isUI)
        {
            var canvas = GetComponent<Canvas>();
            if (canvas == null)
            {
                canvas = GameObject.AddComponent<Canvas>();
                GameObject.AddComponent<GraphicRaycaster>();
            }
            canvas.OverrideSorting = true;
            canvas.SortingOrder = _order;
            canvas.SortingLayerName = sortingLayerName;
            canvas.AdditionalShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;
            return;
        }
        var renderers = new List<Renderer>();
        GameObject.GetComponentsInChildren(renderers, includeInactive: true);
        foreach (var renderer in renderers)
        {
            renderer.SortingOrder = _order;
            renderer.SortingLayerName = sortingLayerName;
        }
    }

    /// <summary>
    /// Sets layer, order and kind; applies them now when the object is active (else on its first
    /// tick while active), and puts the object tree on the "UI" layer at once.
    /// </summary>
    public void SetLayerAndOrder(string layerName, int orderInLayer, bool isUI)
    {
        _order = -1;
        sortingLayerName = layerName;
        order = orderInLayer;
        this.isUI = isUI;
        if (GameObject.ActiveInHierarchy)
        {
            UpdateDepth();
        }
        SetUILayer(GameObject, true);
    }

    protected override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(order):
                order = setting.AsInt();
                return true;
            case nameof(sortingLayerName):
                sortingLayerName = setting.AsString()!;
                return true;
            case nameof(isUI):
                isUI = setting.AsBool();
                return true;
            case nameof(baseCanvasDepth):
                baseCanvasDepth = setting.AsObject();
                return true;
            case nameof(offsetOrder):
                offsetOrder = setting.AsInt();
                return true;
            case nameof(baseCanvasDepthCP):
                baseCanvasDepthCP = setting.AsComponent<CanvasDepth>();
                return true;
            case nameof(baseOrder):
                baseOrder = setting.AsInt();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
