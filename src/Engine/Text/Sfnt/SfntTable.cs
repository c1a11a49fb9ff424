namespace GameHall.Engine.Text.Sfnt;

/// <summary>One entry of an sfnt table directory; the offset is from the start of the file.</summary>
internal readonly record struct SfntTable(uint Tag, uint Checksum, uint Offset, uint Length)
{
    public string Name => SfntData.TagName(Tag);
}
