using KiClash.Desktop;
using KiClash.Engine.Graphics;

namespace KiClash.Game.Tests.Desktop;

public class SceneTexturesTests
{
    private static Texture Tex(string name, int w, int h) => new(name, w, h, () => new RgbaImage(w, h));

    [Fact]
    public void A_scene_change_drops_big_baked_textures_it_does_not_show_and_does_not_read_them_back_for_hidden_ui()
    {
        var stage = Tex("stage", 2048, 1024);          // shown by the new scene: stays
        var lobby = Tex("lobby", 1280, 720);           // only a switched-off screen holds it: leaves, not read back
        var oldAtlas = Tex("old-atlas", 2048, 2048);   // nothing holds it: leaves
        var icon = Tex("icon", 512, 512);              // small: stays
        var painted = Tex("painted", 2048, 2048);      // no baked file to come back from: stays
        var newHidden = Tex("pause", 1024, 1024);      // a hidden screen's, not on the GPU yet: read ahead
        var onGpu = new[] { new SceneTextures.OnGpu(stage, true), new(lobby, true), new(oldAtlas, true), new(icon, true), new(painted, false) };
        var shown = new HashSet<int> { stage.Id };

        var (release, warm) = SceneTextures.Plan(onGpu, shown, [lobby, icon, newHidden, newHidden, stage]);

        Assert.Equal(["lobby", "old-atlas"], release.Select(t => t.Name));
        // the icon is still on the GPU (warming it costs nothing); the shown stage is warmed with the shown ones
        Assert.Equal(["icon", "pause"], warm.Select(t => t.Name));
    }
}
