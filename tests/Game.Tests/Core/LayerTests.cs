/*
 * Checks the collision matrix and physics step that the controller has set after one frame, and
 * the layers that each mask lets through.
 */
using Quillon.Orvane.Engine;

namespace Quillon.Orvane.Game.Tests.Core;

public class LayerTests
{
    // X ignore, C collide: rows and columns are layers 9 to 15.
    private static readonly string[] Table =
    [
        "XXXXXXX",
        "XXXXXXX",
        "XXCCXXC",
        "XXCXCXC",
        "XXXCXXX",
        "XXXXXCX",
        "XXCCXXC",
    ];

    [Fact]
    public void The_game_writes_its_collision_matrix_as_the_table_says()
    {
        var w = Fixtures.NewWorld();
        Fixtures.Controller(w);
        w.Frames(1);
        var physics = w.Physics;
        for (int a = 9; a <= 15; a++)
        {
            // Subtracting 9 turns a layer into a table index: layers 11 and 12 read Table[2][3], a
            // C, so they must collide.
            for (int b = 9; b <= 15; b++)
                Assert.True(physics.GetLayerCollision(a, b) == (Table[a - 9][b - 9] == 'C'), $"layers {a} and {b}");
            // Against layers 0 to 8 the answer depends on the game's layer alone: 9, 11, 12 and 15
            // collide, the rest do not.
            for (int low = 0; low <= 8; low++)
                Assert.Equal(a is 9 or 11 or 12 or 15, physics.GetLayerCollision(a, low));
        }
        Assert.True(physics.GetLayerCollision(16, 12)); // beyond the game's layers nothing changes
        Assert.Equal(0.03f, w.Time.FixedDeltaTime);
        Assert.Equal("GameController", w.FindByName("Game_Controller")!.Tag);
    }

    [Theory]
    [InlineData(Layer_Settings_CS.Layer_Mask, new[] { 2, 10, 14 })]
    [InlineData(Layer_Settings_CS.Aiming_Layer_Mask, new[] { 2, 9, 10, 14 })]
    [InlineData(Layer_Settings_CS.Anti_Slipping_Layer_Mask, new[] { 2, 10, 11, 14 })]
    public void Each_mask_passes_exactly_the_layers_it_names(int mask, int[] passed)
    {
        // A passed layer is a cleared bit: Layer_Mask has bit 10 off and bit 11 on. The body mask
        // below is the reverse, with one bit set.
        for (int layer = 0; layer < 32; layer++)
            Assert.Equal(!passed.Contains(layer), (mask & (1 << layer)) != 0);
        Assert.Equal(1 << Layer_Settings_CS.Body_Layer, Layer_Settings_CS.Detect_Body_Layer_Mask);
    }
}
