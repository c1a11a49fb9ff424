using GameHall.Engine;
using GameHall.Engine.UI;

namespace GameHall.Tests;

/// <summary>Finding a component by the short name of its type, as scripts do.</summary>
public class ComponentLookupTests : WorldFixture
{
    [Theory]
    [InlineData("Label", "Label")]
    [InlineData("Image", "Image")]
    [InlineData("Graphic", "Image")] // a base type's name finds the first component derived from it
    [InlineData("Component", null)]
    [InlineData("RectTransform", "RectTransform")]
    [InlineData("Transform", "RectTransform")]
    [InlineData("label", null)]
    [InlineData("", null)]
    [InlineData("Slider", null)]
    public void AComponentIsFoundByItsTypeNameOrABaseTypeName(string name, string? found)
    {
        var o = SceneObject.CreateRect("o");
        o.AddComponent<Image>();
        o.AddComponent<Label>();
        Assert.Equal(found, o.GetComponent(name)?.GetType().Name);
    }

    [Fact]
    public void ADestroyedComponentIsNotFound()
    {
        var o = SceneObject.CreateRect("o");
        o.AddComponent<Label>().DestroyNow();
        Assert.Null(o.GetComponent("Label"));
    }
}
