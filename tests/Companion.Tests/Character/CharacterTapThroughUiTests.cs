using System.Numerics;
using Companion.Character;
using Companion.Platform;
using Companion.Platform.Ui;
using Companion.Scenes;
using Companion.Testing;

namespace Companion.Tests.Character;

/// <summary>The main screen leaves the character free: a press on its body reaches the 3D scene, not a panel.</summary>
public class CharacterTapThroughUiTests
{
    [Fact]
    public void A_press_on_the_characters_body_falls_through_the_main_screen()
    {
        var rig = new AppRig();
        var loop = rig.Loop;
        var host = rig.World.host;
        host.Canvas.SetSize(new Vector2(1080, 1920));
        loop.Run(1);
        var set = rig.Character;
        loop.Do(() => set.set_touch(true));

        // Where the chest shows: the camera looks straight ahead, so heights map linearly to the screen.
        var stage = new Stage();
        float halfHeight = 14 * MathF.Tan(stage.field_of_view / 2 * MathF.PI / 180);
        var chest = set.position + new Vector3(0, 0.5f, 0) * set.scale;
        float y = 1920 * (0.5f - (chest.Y - stage.camera_position.Y) / halfHeight / 2);
        var at = new Vector2(540, y);

        var outside = new List<Vector2>();
        host.Input.PressOutsideUi += p => outside.Add(p);
        loop.Do(() =>
        {
            host.Input.PointerDown(at);
            host.Input.PointerUp(at);
        });
        Assert.Equal(new[] { at }, outside);

        // And that press, turned into a ray from the camera, taps the set.
        var direction = Vector3.Normalize(new Vector3(0, chest.Y, 0) - stage.camera_position);
        bool tapped = false;
        loop.Do(() => tapped = set.tap(stage.camera_position, direction));
        Assert.True(tapped);
    }
}
