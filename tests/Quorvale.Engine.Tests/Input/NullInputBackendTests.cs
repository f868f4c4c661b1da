/*
 * Checks how input fed through the host's backend, or put straight into the input state, reaches a
 * frame. Fed actions wait until the next RunFrame, which turns them into positions, clicks and key
 * states. Every test therefore feeds first, runs a frame and then asserts.
 */
using System.Numerics;
using Quorvale.Engine.Input;
using Quorvale.Engine.Tests.UI;
using Quorvale.Engine.UI;

namespace Quorvale.Engine.Tests.Input;

public sealed class NullInputBackendTests : UiFixture
{
    [Fact]
    public void Pointer_happenings_fed_from_another_thread_press_a_button_in_the_next_frame()
    {
        var rect = Box("Button", null, 200, 100, 80, 40);
        rect.SceneObject.AddComponent<Image>();
        var clicks = 0;
        rect.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        Host.RunFrame();

        var feeder = new Thread(() =>
        {
            Host.InputBackend.Feed(input => input.PointerMove(new Vector2(10, 10)));
            Host.InputBackend.Feed(input => input.Click(new Vector2(200, 100)));
        });
        feeder.Start();
        // Joining makes sure both feeds are queued before the frame runs. The count is still zero
        // afterwards because feeding alone does not deliver the click.
        feeder.Join();
        Assert.Equal(0, clicks);

        Host.RunFrame();
        Assert.Equal(1, clicks);
        Assert.Equal(new Vector2(200, 100), Input.PointerPosition);

        // A further frame with nothing fed must not repeat the click.
        Host.RunFrame();
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_fed_key_is_down_for_one_frame_and_held_until_released()
    {
        Host.InputBackend.Feed(input => input.PressKey(Key.Space));
        Host.InputBackend.Feed(input => input.TapKey(Key.Escape));
        Host.RunFrame();
        // Input alone names the member inherited from the fixture, so the full name is needed to
        // reach the engine's static state.
        Assert.True(Quorvale.Engine.Input.Input.State.GetKeyDown(Key.Space));
        // A tap is pressed and released within one frame, so both edges show at once.
        Assert.True(Input.GetKeyDown(Key.Escape) && Input.GetKeyUp(Key.Escape));

        Host.RunFrame();
        Assert.False(Input.GetKeyDown(Key.Space));
        Assert.True(Input.GetKey(Key.Space));
        Assert.False(Input.GetKey(Key.Escape));

        Host.InputBackend.Feed(input => input.ReleaseKey(Key.Space));
        Host.RunFrame();
        Assert.True(Input.GetKeyUp(Key.Space));
        Assert.False(Input.GetKey(Key.Space));
    }

    [Fact]
    public void A_failing_backend_is_logged_and_the_frame_still_runs_what_was_fed_directly()
    {
        Host.Engine.UseInput(new ThrowingBackend());
        // This goes into the input state without passing through the backend, so it must survive
        // the exception from Poll.
        Input.TapKey(Key.Enter);
        var frame = Host.Engine.Clock.FrameCount;

        Host.RunFrame();

        Assert.Equal(frame + 1, Host.Engine.Clock.FrameCount);
        Assert.True(Input.GetKeyDown(Key.Enter));
    }

    private sealed class ThrowingBackend : IInputBackend
    {
        public string Name => "broken";

        public void Poll(InputState input) => throw new InvalidOperationException("the device went away");
    }
}
