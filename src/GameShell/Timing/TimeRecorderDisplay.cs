using System.Numerics;
using GameShell.Platform.Gui;
using GameShell.Platform.Rendering;
using GameShell.Platform.Resources;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// The recorded start-up as an interactive timeline over the game: one clickable bar per span,
/// marks for named lines and long frames, the clicked span's cost, a zoom slider and a list of
/// every span. Both panels scroll by dragging. All sizes are layout units of a screen 1000 high
/// (500 wide in narrow portrait). The game's UI input is off while it is shown.
/// </summary>
public sealed class TimeRecorderDisplay : Component, IGUIPass
{
    /// <summary>Room left after the end of the last span when scrolling horizontally.</summary>
    public const float ExtraDisplayWidth = 200;

    // Layout units: the screen is this high, or this wide when narrower than NarrowAspect.
    private const float LayoutHeight = 1000;
    private const float NarrowLayoutWidth = 500;
    private const float NarrowAspect = 0.5f;
    private const float CloseButtonSize = 40;
    // Top panel: one row per span, its bar a unit less to leave a gap; marks are lines this wide.
    private const float TimelinePanelHeight = 500;
    private const float SpanRowHeight = 20;
    private const float MinBarWidth = 4;
    private const float MarkWidth = 2;
    private const float LineLabelTop = 300;
    private const float LineLabelWidth = 200;
    private const int LineLabelRows = 3;
    // Frames of 40 ms or more are marked; their bar grows to full height at 200 ms.
    private const float LongFrameMs = 40;
    private const float LongestFrameMs = 200;
    private const float LongFrameBarMinHeight = 2;
    private const float LongFrameBarMaxHeight = 30;
    // Text rows: the clicked span's bar under the top panel, the zoom slider, then the list of spans.
    private const float TextRowHeight = 20;
    private const float CostLabelWidth = 100;
    private const float NameLabelLeft = 210;
    private const float NameLabelWidth = 300;
    private const float ZoomSliderTop = 530;
    private const float ZoomSliderHeight = 40;
    private const float ZoomThumbSize = 0.5f;
    private const float MinZoom = 0.1f;
    private const float MaxZoom = 2f;
    private const float SpanListTop = 600;
    private const float SpanListHeight = 300;
    private const float SpanListRowHeight = 18;
    // Text: a row's size, which its 19 or 20 units hold, shrunk to fit a narrower rectangle down to
    // the smallest size still read.
    private const float TextSize = 14;
    private const float MinTextSize = 10;

    public TimeRecorder.TimeItem[] mList = [];
    public TimeRecorder.LineItem[] mLines = [];
    public TimeRecorder.LineItem[] mFrameLines = [];
    public DateTime baseTime;
    public EventSystem? current;
    public Vector2 mPos;
    public Vector2 mPos2;
    public float scale = 0.1f;
    public TimeRecorder.TimeItem? curTimeItem;
    public bool mDrag1;
    public bool mDrag2;
    public Texture mTexWhite = null!;
    public Texture mTexBlack = null!;
    public Texture mTexGrey = null!;
    public Texture mTexRed = null!;
    public GUIStyle? mBtnStyle;
    public GUIStyle? mLabelStyle;
    public GUIStyle? mHorizontalSlider;
    public GUIStyle? mHorizontalSliderThumb;

    /// <summary>Takes the recorder's marks as they are now and works out their numbers and labels.</summary>
    public void LoadInfo(TimeRecorder timeRecorder)
    {
        mList = timeRecorder.mList.ToArray();
        mLines = timeRecorder.mLines.ToArray();
        mFrameLines = timeRecorder.mFrameLines.ToArray();
        baseTime = timeRecorder.BaseTime;
        foreach (var item in mList)
        {
            item.RefreshInfo();
        }
        for (var i = 0; i < mLines.Length; i++)
        {
            mLines[i].RefreshInfo(i + 1 < mLines.Length ? mLines[i + 1] : null);
        }
        for (var i = 0; i < mFrameLines.Length; i++)
        {
            mFrameLines[i].RefreshFrameInfo(i + 1 < mFrameLines.Length ? mFrameLines[i + 1] : null);
        }
    }

    /// <summary>Builds each missing style from the skin, with this display's backgrounds.</summary>
    public void TryInitSkin()
    {
        var skin = GUI.Skin;
        if (mBtnStyle == null)
        {
            mBtnStyle = WithBackgrounds(skin.Button, mTexBlack, mTexBlack, mTexWhite);
            mBtnStyle.Hover.TextColor = Color.Black;
        }
        mLabelStyle ??= new GUIStyle(skin.Label);
        mHorizontalSlider ??= WithBackgrounds(skin.HorizontalSlider, mTexBlack, mTexBlack, mTexBlack);
        mHorizontalSliderThumb ??= WithBackgrounds(skin.HorizontalSliderThumb, mTexBlack, mTexBlack, mTexGrey);
    }

    public void OnGUI()
    {
        TryInitSkin();
        var evt = GUIEvent.Current;
        if (evt.Type == GUIEventType.Layout)
        {
            return;
        }
        var screen = Engine.Screen;
        var s = (float)screen.Width / screen.Height > NarrowAspect ? screen.Height / LayoutHeight : screen.Width / NarrowLayoutWidth;
        GUI.matrix = Matrix3x2.CreateScale(s);
        var w = screen.Width / s;

        if (GUI.Button(new Rect(0, 0, CloseButtonSize, CloseButtonSize), "X", mBtnStyle!))
        {
            // The pass still finishes; the object is gone from the next one.
            GameObject.Destroy();
        }
        DrawTimelinePanel(evt, s, w);
        DrawSelectedSpan(w);
        DrawZoomSlider(w);
        DrawSpanList(evt, s, w);
    }

    protected override void Awake()
    {
        mTexWhite = GUITextures.Solid("timeline white", new Color(1, 1, 1, 0.7f));
        mTexBlack = GUITextures.Solid("timeline black", new Color(0, 0, 0, 0.7f));
        mTexGrey = GUITextures.Solid("timeline grey", new Color(0.7f, 0.7f, 0.7f, 0.5f));
        mTexRed = GUITextures.Solid("timeline red", new Color(1, 0, 0, 0.2f));
    }

    protected override void OnEnable()
    {
        current = FindEventSystem();
        if (current != null)
        {
            current.Enabled = false;
        }
    }

    protected override void OnDisable()
    {
        if (current is { IsDestroyed: false })
        {
            current.Enabled = true;
        }
    }

    // The top panel: the bars, line marks and long frames, dragged in both directions.
    private void DrawTimelinePanel(GUIEvent evt, float s, float w)
    {
        var extent = 0f;
        for (var i = 0; i < mList.Length; i++)
        {
            extent = i == 0 ? mList[i].end * scale : MathF.Max(extent, mList[i].end * scale);
        }
        var height = MathF.Max(SpanRowHeight * mList.Length, TimelinePanelHeight);

        var top = new Rect(0, 0, w, TimelinePanelHeight);
        GUI.DrawTexture(top, mTexWhite);
        GUI.BeginGroup(top);
        DrawSpans();
        DrawLines(height);
        GUI.DrawTexture(new Rect(extent - mPos.X, -mPos.Y, MarkWidth, height), mTexBlack);
        DrawLongFrames(height);
        GUI.EndGroup();

        if (evt.Type == GUIEventType.MouseDown)
        {
            mDrag1 = top.Contains(evt.MousePosition);
        }
        if (mDrag1 && evt.Type == GUIEventType.MouseDrag)
        {
            mPos.X -= s * evt.Delta.X;
            mPos.Y += s * evt.Delta.Y;
            mPos.X = mPos.X < 0 ? 0 : MathF.Min(mPos.X, extent + ExtraDisplayWidth - top.Width);
            mPos.Y = mPos.Y < 0 ? 0 : MathF.Min(mPos.Y, height - top.Height);
        }
    }

    // The bar below the top panel: cost and name of the clicked span.
    private void DrawSelectedSpan(float w)
    {
        GUI.DrawTexture(new Rect(0, TimelinePanelHeight, w, TextRowHeight), mTexBlack);
        if (curTimeItem != null)
        {
            DrawCostAndName(curTimeItem, TimelinePanelHeight);
        }
    }

    private void DrawZoomSlider(float w)
    {
        var zoom = GUI.HorizontalSlider(new Rect(0, ZoomSliderTop, w, ZoomSliderHeight), scale, ZoomThumbSize, MinZoom, MaxZoom,
            mHorizontalSlider!, mHorizontalSliderThumb!);
        if (zoom != scale)
        {
            // Keeps the point at the middle of the view where it is.
            mPos.X += (zoom / scale - 1) * (w * 0.5f + mPos.X);
            scale = zoom;
        }
    }

    // The lower panel: every span's cost and name, dragged vertically.
    private void DrawSpanList(GUIEvent evt, float s, float w)
    {
        var list = new Rect(0, SpanListTop, w, SpanListHeight);
        var listHeight = SpanListRowHeight * mList.Length;
        GUI.DrawTexture(list, mTexBlack);
        GUI.BeginGroup(list);
        for (var m = 0; m < mList.Length; m++)
        {
            DrawCostAndName(mList[m], SpanListRowHeight * m - mPos2.Y);
        }
        GUI.EndGroup();

        if (evt.Type == GUIEventType.MouseDown)
        {
            mDrag2 = list.Contains(evt.MousePosition);
        }
        if (mDrag2 && evt.Type == GUIEventType.MouseDrag)
        {
            mPos2.Y += s * evt.Delta.Y;
            mPos2.Y = mPos2.Y < 0 ? 0 : MathF.Min(mPos2.Y, listHeight - list.Height);
        }
    }

    private void DrawCostAndName(TimeRecorder.TimeItem item, float y)
    {
        DrawLabel(new Rect(0, y, CostLabelWidth, TextRowHeight), item.GetCostString() ?? "");
        DrawLabel(new Rect(NameLabelLeft, y, NameLabelWidth, TextRowHeight), item.name ?? "");
    }

    // A label too long for its rectangle even at the smallest size runs on past it rather than lose its end.
    private void DrawLabel(Rect position, string text)
    {
        FitText(text, position.Width, mLabelStyle!);
        GUI.Label(position, text, mLabelStyle!);
    }

    // Sets the style's size to the largest, from the row's size down to the smallest read, at which the
    // text fits the width; false (and the smallest size) when none does.
    private static bool FitText(string text, float width, GUIStyle style)
    {
        for (var size = TextSize; size >= MinTextSize; size--)
        {
            style.FontSize = size;
            if (GUI.TextWidth(text, style) <= width)
            {
                return true;
            }
        }
        return false;
    }

    private void DrawSpans()
    {
        for (var j = 0; j < mList.Length; j++)
        {
            var item = mList[j];
            var bar = new Rect(item.start * scale - mPos.X, SpanRowHeight * j - mPos.Y, MathF.Max(item.cost * scale, MinBarWidth), SpanRowHeight - 1);
            // A name the bar cannot hold whole is left out, not cut: the bottom bar and the list name every span.
            var name = item.name ?? "";
            if (GUI.Button(bar, FitText(name, bar.Width, mBtnStyle!) ? name : "", mBtnStyle!))
            {
                curTimeItem = item;
            }
        }
        mBtnStyle!.FontSize = TextSize;
    }

    // Labels step down over three rows so neighbours overlap less; they do not scroll vertically.
    private void DrawLines(float height)
    {
        var row = 0;
        foreach (var line in mLines)
        {
            var x = line._time * scale - mPos.X;
            GUI.DrawTexture(new Rect(x, -mPos.Y, MarkWidth, height), mTexBlack);
            GUI.color = Color.Black;
            DrawLabel(new Rect(x, LineLabelTop + TextRowHeight * row, LineLabelWidth, TextRowHeight), line.GetString() ?? "");
            GUI.color = Color.White;
            row = (row + 1) % LineLabelRows;
        }
    }

    // A long frame gets a bar at the top, 2 high at 40 ms growing to 30 at 200 ms, and lines at
    // its start and at the start of the next short frame.
    private void DrawLongFrames(float height)
    {
        for (var k = 0; k < mFrameLines.Length; k++)
        {
            var d = mFrameLines[k]._deltaTime;
            if (d < LongFrameMs)
            {
                continue;
            }
            var x = mFrameLines[k]._time * scale - mPos.X;
            var grown = MathF.Min((d - LongFrameMs) / (LongestFrameMs - LongFrameMs), 1);
            GUI.DrawTexture(new Rect(x, 0, d * scale, LongFrameBarMinHeight + (LongFrameBarMaxHeight - LongFrameBarMinHeight) * grown), mTexRed);
            GUI.DrawTexture(new Rect(x, -mPos.Y, MarkWidth, height), mTexRed);
            if (k + 1 < mFrameLines.Length && mFrameLines[k + 1]._deltaTime < LongFrameMs)
            {
                GUI.DrawTexture(new Rect(mFrameLines[k + 1]._time * scale - mPos.X, -mPos.Y, MarkWidth, height), mTexRed);
            }
        }
    }

    private EventSystem? FindEventSystem()
    {
        foreach (var root in Engine.RootObjects)
        {
            var found = root.GetComponentInChildren<EventSystem>();
            if (found is { Enabled: true })
            {
                return found;
            }
        }
        return null;
    }

    private static GUIStyle WithBackgrounds(GUIStyle source, Texture normal, Texture active, Texture hover)
    {
        var style = new GUIStyle(source);
        style.Normal.Background = normal;
        style.Active.Background = active;
        style.Hover.Background = hover;
        return style;
    }

    protected override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(mPos):
                mPos = setting.AsVector2();
                return true;
            case nameof(mPos2):
                mPos2 = setting.AsVector2();
                return true;
            case nameof(scale):
                scale = setting.AsFloat();
                return true;
            case nameof(current):
                current = setting.AsComponent<EventSystem>();
                return true;
            case nameof(mDrag1):
                mDrag1 = setting.AsBool();
                return true;
            case nameof(mDrag2):
                mDrag2 = setting.AsBool();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
