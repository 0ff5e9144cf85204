namespace Korvex.Engine.Tests.Rendering;

public class TextureTests
{
    [Fact]
    public void A_deferred_texture_paints_its_pixels_once_when_they_are_first_read()
    {
        int painted = 0;
        var tex = Texture.Deferred(4, 2, t =>
        {
            painted++;
            t.Fill(new Color32(10, 20, 30));
            t.SetPixel(3, 0, new Color32(200, 100, 50));
            t.Apply();
        }, "Paint");
        Assert.Equal(0, painted);
        Assert.Equal((4, 2, "Paint"), (tex.Width, tex.Height, tex.Name));

        // Drawing into it before the first read paints first, so nothing drawn is lost under the painting.
        tex.SetPixel(0, 1, new Color32(1, 2, 3));
        Assert.Equal(1, painted);
        Assert.Equal(new Color32(1, 2, 3), tex.GetPixel(0, 1));
        Assert.Equal(new Color32(200, 100, 50), tex.GetPixel(3, 0));
        Assert.Equal(new Color32(10, 20, 30), tex.GetPixel(1, 0));
        Assert.Equal(4 * 2 * 4, tex.Pixels!.Length);
        Assert.Equal(1, painted);
        // The upload compares versions: the painting's Apply counts as a change like any other.
        Assert.Equal(1, tex.Version);
    }
}
