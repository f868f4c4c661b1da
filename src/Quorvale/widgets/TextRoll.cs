using System.Globalization;
using Quorvale.Engine.UI;

namespace Quorvale;

/// <summary>A text control that counts a whole number from a start value to a target, covering any distance in about half a second.</summary>
public sealed class TextRoll : TextLabel
{
    /// <summary>The value shown.</summary>
    public long m_Cur;

    /// <summary>The value to reach.</summary>
    public long m_Target;

    /// <summary>Target minus start at the start of the roll.</summary>
    public float m_Offset;

    /// <summary>A roll is in progress.</summary>
    public bool m_IsBegin;

    /// <summary>The roll counts upward.</summary>
    public bool m_IsAdd;

    /// <summary>Progress not yet applied to the shown value.</summary>
    public float CurCount;

    /// <summary>Starts a roll from <paramref name="cur"/> to <paramref name="target"/>, replacing one in progress.</summary>
    public void ChangeText(long cur, long target)
    {
        m_IsBegin = true;
        CurCount = 0;
        m_Cur = cur;
        m_Target = target;
        m_Offset = target - cur;
        if (target != cur)
        {
            m_IsAdd = target > cur;
        }
    }

    protected override void OnFrame()
    {
        if (!m_IsBegin)
        {
            return;
        }

        CurCount += m_Offset * (float)World.Engine.Clock.DeltaTime * 2;
        if (MathF.Abs(CurCount) > 1)
        {
            var whole = MathF.Floor(CurCount);
            m_Cur += (long)whole;
            CurCount -= whole;
        }

        if (m_IsAdd ? m_Cur > m_Target : m_Cur < m_Target)
        {
            m_Cur = m_Target;
            m_IsBegin = false;
        }

        Text = m_Cur.ToString(CultureInfo.InvariantCulture);
    }
}
