/*
 * Plays touches and mouse clicks against content controls in a small 3D scene. Stage puts two
 * boxes one behind the other on the camera's view centre, each with a control aimed at its own
 * scene master, so the two AssignmentGiven flags tell which box was pressed. A tap takes a press
 * and a release with a frame after each, since input reaches the components only when the scene
 * steps.
 */
using System.Numerics;
using Zorbe.Animations;
using Zorbe.Content.Components;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Tests.Content;

public class ContentControlTapTests
{
    private sealed class Stage
    {
        /// <summary>
        /// The masters come before the buttons because each button stores its target when it is
        /// built. The last step gives the added components one frame before a test sends input.
        /// </summary>
        public Stage()
        {
            Scene.Add(new SceneObject("Taps")).AddComponent<ContentControlTaps>();
            Master = Scene.Add(new SceneObject("SceneMaster")).AddComponent<SceneMasterPelmiko>();
            Behind = Scene.Add(new SceneObject("Behind")).AddComponent<SceneMasterPelmiko>();
            Near = Button("Near", 2.5f, Master);
            Button("Far", 4f, Behind);
            Scene.Step();
        }

        public ContentScene Scene { get; } = new();
        public SceneMasterPelmiko Master { get; }
        public SceneMasterPelmiko Behind { get; }
        public SceneObject Near { get; }

        // A box on the camera's view centre at a distance that gives its scene master the assignment.
        private SceneObject Button(string name, float distance, SceneMasterPelmiko target)
        {
            var button = new SceneObject(name);
            // Viewport (0.5, 0.5) is the view centre and the third value is the distance, so boxes
            // at 2.5 and 4 lie on one ray and only depth separates them.
            button.Transform.Position = Scene.Camera.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, distance));
            button.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateBox(new Vector3(0.3f));
            button.AddComponent<MeshRenderer>();
            var control = button.AddComponent<ContentControl>();
            control.Target = target;
            control.Operation = "allowTransfer";
            return Scene.Add(button);
        }
    }

    /// <summary>
    /// Half of the 1080 x 1920 screen that ContentScene sets up, hence the pixel over both boxes.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    [Fact]
    public void A_tap_presses_the_nearest_control_under_it()
    {
        var s = new Stage();
        s.Scene.Input.TouchBegin(0, Centre);
        s.Scene.Step();
        s.Scene.Input.TouchEnd(0);
        s.Scene.Step();

        Assert.True(s.Master.AssignmentGiven);
        Assert.False(s.Behind.AssignmentGiven);
    }

    [Theory]
    [InlineData(0f, 0f, 200f, true)]    // a drag is no tap
    [InlineData(300f, 0f, 0f, false)]   // a tap beside every control
    public void Drags_and_taps_beside_the_controls_press_nothing(float offsetX, float moveFrom, float moveBy, bool mouse)
    {
        // The first row presses the mouse at the centre, moves 200 pixels while held and releases.
        // The second taps at (840, 960), 300 pixels right of the boxes.
        var s = new Stage();
        var at = Centre + new Vector2(offsetX, moveFrom);
        if (mouse)
        {
            s.Scene.Input.Click(at);
            s.Scene.Step();
            s.Scene.Input.Do(i => i.MousePosition = at + new Vector2(moveBy, 0));
            s.Scene.Step();
            s.Scene.Input.ReleaseMouse();
            s.Scene.Step();
        }
        else
        {
            s.Scene.Input.TouchBegin(0, at);
            s.Scene.Step();
            s.Scene.Input.TouchEnd(0);
            s.Scene.Step();
        }
        Assert.False(s.Master.AssignmentGiven);
    }

    [Fact]
    public void A_mouse_click_presses_too_and_an_inactive_control_is_passed_over()
    {
        var s = new Stage();
        s.Near.SetActive(false);
        s.Scene.Input.Click(Centre);
        s.Scene.Step();
        s.Scene.Input.ReleaseMouse();
        s.Scene.Step();
        Assert.False(s.Master.AssignmentGiven);

        // The same click is repeated with only the active state changed, which ties the earlier
        // lack of a press to the inactive control.
        s.Near.SetActive(true);
        s.Scene.Input.Click(Centre);
        s.Scene.Step();
        s.Scene.Input.ReleaseMouse();
        s.Scene.Step();
        Assert.True(s.Master.AssignmentGiven);
    }
}
