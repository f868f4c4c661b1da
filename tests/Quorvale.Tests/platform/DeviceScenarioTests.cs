/*
 * Checks how the simulated device answers service calls from a JSON scenario. A test sets the
 * scenario, makes calls through Ask and runs host frames; answers arrive through callbacks, which
 * Ask records as text lines. A call with neither a scripted nor a default answer stays in the
 * device's Pending list until it is answered by hand.
 */
using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Hosts;

namespace Quorvale.Tests.Platform;

public sealed class DeviceScenarioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SimulatedDevice device = new();
    private readonly List<string> answers = new();

    public DeviceScenarioTests() => EngineLog.WriteToConsole = false;

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Splits the key at its first dot, so "Store.Initialize" becomes service "Store" and call
    /// "Initialize". The line is added inside the callback, so answers shows when an answer came,
    /// not when the call was made.
    /// </summary>
    private void Ask(string key, DeviceAnswer? byDefault = null)
    {
        var dot = key.IndexOf('.');
        device.Ask(key[..dot], key[(dot + 1)..], [], a => answers.Add(key + " " + a.Kind + string.Concat(a.Values.Select(v => $" {v.Key}={v.Value}"))), byDefault);
    }

    [Fact]
    public void Scripted_answers_come_on_a_later_frame_in_order_and_the_last_one_stays()
    {
        device.Scenario = DeviceScenario.Parse("""
            // comments and trailing commas are fine
            { "answers": {
                "Store.InitiatePurchase": ["cancel", { "answer": "success", "transactionId": "t-9", "price": 1.5 }],
                "*": "failure",
            } }
            """, "test");

        Ask("Store.InitiatePurchase");
        // No frame has run yet, so the callback must not have been called from within Ask.
        Assert.Empty(answers);
        host.RunFrame();
        // The list moves on with each call: the first took "cancel", this one takes the success,
        // and the next repeats it because the last entry stays. ShareLink has no entry of its own
        // and falls to "*".
        Ask("Store.InitiatePurchase");
        Ask("Store.InitiatePurchase");
        Ask("Facebook.ShareLink");
        host.RunFrame();

        Assert.Equal(
        [
            "Store.InitiatePurchase Cancel",
            "Store.InitiatePurchase Success transactionId=t-9 price=1.5",
            "Store.InitiatePurchase Success transactionId=t-9 price=1.5",
            "Facebook.ShareLink Failure",
        ], answers);
        Assert.Empty(device.Pending);
    }

    [Fact]
    public void Without_a_scenario_answer_a_call_waits_unless_the_device_answers_it_by_itself_and_pending_overrides_that()
    {
        device.Scenario = DeviceScenario.Parse("""{"answers": {"Store.Initialize": "pending"}}""", "test");

        // Three cases: no answer at all waits, a default alone is given, and a scripted "pending"
        // holds the call back in spite of its default.
        Ask("Facebook.SignIn");
        Ask("Messaging.CheckAndFixDependencies", DeviceAnswer.Success);
        Ask("Store.Initialize", DeviceAnswer.Success);
        host.RunFrames(2);

        Assert.Equal(["Messaging.CheckAndFixDependencies Success"], answers);
        Assert.Equal(["Facebook.SignIn", "Store.Initialize"], device.Pending.Select(c => c.Key));

        // Kept in a variable so that the same call can be answered twice. The second attempt
        // returns false and leaves Cancel as the last recorded answer.
        var signIn = device.Pending[0];
        Assert.True(device.Answer(signIn, DeviceAnswer.Cancel));
        Assert.False(device.Answer(signIn, DeviceAnswer.Success));
        Assert.Equal("Facebook.SignIn Cancel", answers[^1]);
    }

    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("""{"calls": {}}""", "needs an object \"answers\"")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": "maybe"}}""", "answers \"Store.InitiatePurchase\" with \"maybe\"; use success, failure, cancel or pending")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": []}}""", "gives an empty list for \"Store.InitiatePurchase\"")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": {"transactionId": "t"}}}""", "with neither a word nor an object with \"answer\"")]
    public void A_bad_scenario_is_refused_with_what_is_wrong_and_where(string json, string problem)
    {
        // The path only labels the error message; Parse works on the text it is given, so no such
        // file is needed.
        var error = Assert.Throws<InvalidDataException>(() => DeviceScenario.Parse(json, "/tmp/s.json"));

        Assert.Contains("/tmp/s.json", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void A_missing_scenario_file_names_the_file()
    {
        // The failed read must surface as InvalidDataException, the same type a malformed scenario
        // gives, so callers have one type to handle.
        var error = Assert.Throws<InvalidDataException>(() => PlatformServices.UseScenario("/nonexistent/scenario.json"));

        Assert.Contains("/nonexistent/scenario.json cannot be read", error.Message);
    }
}
