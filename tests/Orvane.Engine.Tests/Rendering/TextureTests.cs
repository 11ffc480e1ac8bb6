using Orvane.Engine;

namespace Orvane.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void Rows_are_stored_bottom_first_and_handed_out_top_first()
    {
        // 2 x 2, top row red, bottom row blue, as a decoder delivers it (top row first).
        byte[] topDown = { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 };
        var t = Texture2D.FromRgbaTopDown(2, 2, topDown);
        Assert.Equal(Color.Blue, t.GetPixel(0, 0));
        Assert.Equal(Color.Red, t.GetPixel(1, 1));
        Assert.Equal(topDown, t.GetRgbaTopDown());

        t.SetPixel(0, 0, Color.Green);
        var back = t.GetRgbaTopDown();
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, back[8..12]); // bottom-left is the first pixel of the last row
    }

    [Fact]
    public void A_render_textures_picture_is_a_texture_of_its_size_that_knows_its_target()
    {
        var rt = new RenderTexture(320, 200);
        Assert.Same(rt, rt.Texture.RenderTarget);
        Assert.Equal((320, 200), (rt.Texture.Width, rt.Texture.Height));
        Assert.Equal(320 * 200 * 4, rt.Texture.Rgba.Length);
    }
}
