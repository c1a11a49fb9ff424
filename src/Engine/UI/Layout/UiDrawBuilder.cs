using GameHall.Engine.Rendering;
using GameHall.Engine.Text;

namespace GameHall.Engine.UI;

/// <summary>
/// What a graphic adds its commands through: every command gets the graphic's clip and owner, and a
/// command wholly outside the clip is dropped, so masks cost nothing for what they hide.
/// </summary>
public sealed class UiDrawBuilder
{
    private readonly DrawList m_List;
    private Graphic? m_Owner;
    private Rect m_Clip;

    internal UiDrawBuilder(DrawList list) => m_List = list;

    internal void BeginGraphic(Graphic g)
    {
        m_Owner = g;
        m_Clip = g.m_Clip;
    }

    public Rect Clip => m_Clip;

    /// <summary>Narrows the clip for the rest of this graphic's commands.</summary>
    public void IntersectClip(Rect rect) => m_Clip = UiLayout.Intersect(m_Clip, rect);

    public void Rect(Rect rect, Color color, float cornerRadius = 0)
    {
        if (color.A <= 0 || !Visible(rect)) return;
        m_List.Add(DrawCommand.FillRect(rect, m_Clip, color, cornerRadius, m_Owner));
    }

    public void Texture(Rect rect, Texture texture, Rect source, Color color)
    {
        if (color.A <= 0 || !Visible(rect)) return;
        m_List.Add(DrawCommand.TextureRect(rect, m_Clip, color, texture, source, m_Owner));
    }

    public void TextLine(Rect rect, Font font, int pixelSize, string text, int start, int length, Color color)
    {
        if (color.A <= 0 || length <= 0 || !Visible(rect)) return;
        m_List.Add(DrawCommand.TextLine(rect, m_Clip, color, font, pixelSize, text, start, length, m_Owner));
    }

    private bool Visible(Rect rect) => rect.Width > 0 && rect.Height > 0 && rect.Overlaps(m_Clip);
}
