/*
 * Checks the draw commands that one frame of UI leaves in Ui.DrawList. Each test builds cameras,
 * canvases and images in memory, calls Host.Step() once, then reads the commands by position or,
 * with For, by the graphic that owns them. The step has to come after the whole scene is set up,
 * because the assertions read the list which that step produced.
 */
using System.Numerics;
using GameHall.Engine;
using GameHall.Engine.Rendering;
using GameHall.Engine.UI;

namespace GameHall.Tests.UI;

public class DrawListTests : UiFixture
{
    [Fact]
    public void Cameras_clear_in_depth_order_with_their_canvases_and_overlays_come_last()
    {
        var back = new SceneObject("BackCamera").AddComponent<Camera>();
        back.Depth = 0;
        back.BackgroundColor = Color.Black;
        var front = new SceneObject("UGUICamera").AddComponent<Camera>();
        front.Depth = 1;
        // The viewport starts at 0.05 of a screen 1280 pixels wide, so a box at x 0 in this
        // camera's canvas is drawn at x 64.
        front.ViewportRect = new Rect(0.05f, 0, 0.9f, 1);
        // With nothing to clear, this camera adds no command of its own; the expected list shows
        // only the box of its canvas.
        front.ClearMode = CameraClearMode.Nothing;
        var hidden = new SceneObject("Hidden").AddComponent<Camera>();
        hidden.Depth = 2;
        // An empty mask hides the canvas but not the camera's clear, so hidden itself still
        // appears among the owners.
        hidden.CullingMask = 0;

        var overlay = NewCanvas("Overlay");
        var overlayBox = Box("Box", overlay.Transform, 0, 0);
        var onFront = NewCanvas("OnFront", sortingOrder: 100);
        onFront.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        onFront.WorldCamera = front;
        var frontBox = Box("Box", onFront.Transform, 0, 0);
        var onHidden = NewCanvas("OnHidden");
        onHidden.RenderMode = CanvasRenderMode.ScreenSpaceCamera;
        onHidden.WorldCamera = hidden;
        var hiddenBox = Box("Box", onHidden.Transform, 0, 0);
        Host.Step();

        var owners = Ui.DrawList.Commands.Select(c => c.Owner).ToList();
        Assert.Equal(new object[] { back, frontBox, hidden, overlayBox }, owners);
        Assert.Equal(new Rect(0, 0, 1280, 720), Ui.DrawList[0].Rect);
        Assert.Equal(64, Ui.DrawList[1].Rect.X, 3);                    // inside the front camera's viewport
        Assert.Empty(Ui.DrawList.For(hiddenBox));                       // its layer is culled
        Assert.False(Ui.Raycast(new Vector2(10, 10)).Graphic == hiddenBox);
    }

    [Fact]
    public void Sliced_filled_and_rounded_images_become_texture_and_rect_commands()
    {
        var canvas = NewCanvas();
        canvas.SceneObject.AddComponent<CanvasScaler>().ScaleFactor = 2;
        var texture = Texture.Solid("panel", 30, 30, Color.White);
        // 100×50 units become 200×100 pixels at scale 2; less 20 pixels of border on each side,
        // the middle piece is 160×60.
        var sliced = Box("Sliced", canvas.Transform, 0, 0, 100, 50);
        sliced.Sprite = new Sprite("panel", texture, border: new Vector4(10, 10, 10, 10));
        sliced.Type = ImageType.Sliced;
        var fill = Box("Fill", canvas.Transform, 0, 100, 100, 20);
        fill.Type = ImageType.Filled;
        fill.FillOrigin = FillOrigin.End;
        // The bar is 200 pixels wide on screen and fills from its far end, so a quarter leaves 50
        // pixels starting at x 150.
        fill.FillAmount = 0.25f;
        fill.CornerRadius = 4;
        var faded = Box("Faded", canvas.Transform, 0, 200, 10, 10);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Host.Step();

        var pieces = Ui.DrawList.For(sliced);
        Assert.Equal(9, pieces.Count);
        Assert.All(pieces, p => Assert.Equal(DrawCommandKind.Texture, p.Kind));
        // Corners keep their 10-pixel border (20 screen pixels at scale 2), the middle stretches.
        Assert.Equal(new Rect(0, 0, 20, 20), pieces[0].Rect);
        Assert.Equal(new Rect(0, 0, 10, 10), pieces[0].Source);
        Assert.Equal(new Rect(20, 20, 160, 60), pieces[4].Rect);
        Assert.Equal(new Rect(10, 10, 10, 10), pieces[4].Source);

        var bar = Assert.Single(Ui.DrawList.For(fill));
        Assert.Equal(new Rect(150, 200, 50, 40), bar.Rect);
        Assert.Equal(8, bar.CornerRadius);

        Assert.Equal(0.5f, Assert.Single(Ui.DrawList.For(faded)).Color.A);
    }
}
