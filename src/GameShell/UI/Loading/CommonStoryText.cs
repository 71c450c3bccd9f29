using GameShell.Platform.Rendering;
using GameShell.Platform.Scenes;
using GameShell.Platform.UI;

namespace GameShell;

/// <summary>
/// Types the text on its object out: characters take their turn at <see cref="play_speed"/> per
/// second and pop in about ten fade steps later, never half transparent. It rewrites the alpha of
/// each character's four vertices whenever the text's mesh is rebuilt, and asks for rebuilds from
/// its per-frame tick. <see cref="onPrintEnd"/> is told when the whole text is visible.
/// </summary>
public sealed class CommonStoryText : Component, IMeshModifier
{
    public int textIndex;
    public Vertex vertex;
    public float m_TimeCount;
    public float m_charTime;
    public int state;
    public Text? m_Text;
    public int alphaIndex;
    public float[]? arrVertex;
    public int aniComplete;
    public int m_charLen;
    public int hasInit;
    public float play_speed = 20;
    public VoidDelegate? onPrintEnd;

    /// <summary>Starts printing <paramref name="content"/> (or the text already set, when empty); ignored while printing.</summary>
    public void DoPrint(string? content)
    {
        if (state > 0)
        {
            return;
        }
        if (!string.IsNullOrEmpty(content) && m_Text != null)
        {
            m_Text.Value = content;
        }
        hasInit = 0;
        alphaIndex = 0;
        textIndex = 0;
        state = 1;
        m_Text?.SetVerticesDirty();
    }

    /// <summary>Stops the animation; what is visible stays so until the mesh is next rebuilt.</summary>
    public void StopPrint() => state = 0;

    /// <summary>Shows every character at once (only once a print has ticked) and tells <see cref="onPrintEnd"/>.</summary>
    public void ShowText()
    {
        if (hasInit != 1)
        {
            return;
        }
        alphaIndex = m_charLen;
        textIndex = m_charLen;
        if (arrVertex != null)
        {
            Array.Fill(arrVertex, 1f);
        }
        m_Text?.SetVerticesDirty();
        OnEndPrint();
    }

    public bool IsPrinting() => state != 0;

    public void OnEndPrint() => onPrintEnd?.Invoke();

    /// <summary>Prints the current text again.</summary>
    public void test() => DoPrint("");

    public void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || state == 0)
        {
            return;
        }
        m_charLen = vh.CurrentVertCount / 4;
        if (arrVertex == null || arrVertex.Length != m_charLen)
        {
            arrVertex = new float[m_charLen];
        }
        if (state == 1)
        {
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                SetAlpha(vh, i, 0);
            }
            state = 2;
            return;
        }
        if (state != 2)
        {
            return;
        }
        for (var c = 0; c < m_charLen; c++)
        {
            var alpha = 255f * Math.Clamp(MathF.Floor(arrVertex[c]), 0f, 1f);
            for (var v = c * 4; v < c * 4 + 4 && v < vh.CurrentVertCount; v++)
            {
                SetAlpha(vh, v, alpha);
            }
        }
        if (alphaIndex >= m_charLen)
        {
            state = 0;
            aniComplete = 1;
        }
    }

    protected override void Awake()
    {
        m_Text = GetComponent<Text>();
        textIndex = 0;
    }

    protected override void Update()
    {
        if (state == 2)
        {
            if (hasInit == 0)
            {
                hasInit = 1;
                arrVertex = new float[m_charLen];
            }
            var now = (float)Engine.Time.Time;
            TurnStep(now);
            FadeStep(now);
        }
        if (aniComplete == 1)
        {
            state = 0;
            aniComplete = 0;
            OnEndPrint();
        }
    }

    private void TurnStep(float now)
    {
        if (textIndex < m_charLen && now - m_charTime > 1f / play_speed)
        {
            m_charTime = now;
            textIndex++;
        }
    }

    private void FadeStep(float now)
    {
        if (!(now - m_TimeCount > 0.01f))
        {
            return;
        }
        m_TimeCount = now;
        if (alphaIndex >= m_charLen || alphaIndex >= textIndex)
        {
            return;
        }
        for (var i = alphaIndex; i < m_charLen && i < textIndex; i++)
        {
            arrVertex![i] += 0.1f;
            if (arrVertex[i] >= 1f)
            {
                arrVertex[i] = 1f;
                alphaIndex++;
            }
        }
        m_Text?.SetVerticesDirty();
    }

    // Channels go through the unit form and back, so red, green and blue come back unchanged.
    private void SetAlpha(VertexHelper vh, int index, float alpha)
    {
        vh.PopulateUIVertex(ref vertex, index);
        var c = vertex.Color.ToColor();
        vertex.Color = Color32.From(c with { A = alpha / 255f });
        vh.SetUIVertex(vertex, index);
    }

    protected override bool TrySetSetting(string name, SceneSetting setting)
    {
        switch (name)
        {
            case nameof(textIndex):
                textIndex = setting.AsInt();
                return true;
            case nameof(m_TimeCount):
                m_TimeCount = setting.AsFloat();
                return true;
            case nameof(m_charTime):
                m_charTime = setting.AsFloat();
                return true;
            case nameof(state):
                state = setting.AsInt();
                return true;
            case nameof(m_Text):
                m_Text = setting.AsComponent<Text>();
                return true;
            case nameof(alphaIndex):
                alphaIndex = setting.AsInt();
                return true;
            case nameof(aniComplete):
                aniComplete = setting.AsInt();
                return true;
            case nameof(m_charLen):
                m_charLen = setting.AsInt();
                return true;
            case nameof(hasInit):
                hasInit = setting.AsInt();
                return true;
            case nameof(play_speed):
                play_speed = setting.AsFloat();
                return true;
            default:
                return base.TrySetSetting(name, setting);
        }
    }
}
