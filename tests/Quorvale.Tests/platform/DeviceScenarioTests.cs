/*
 * Checks how a simulated device answers service calls from a JSON scenario, and how a faulty
 * scenario is refused. Ask makes a call and its callback adds one line of text to answers, so the
 * tests compare plain strings. Answers come while the host runs frames, which is why each test
 * asks, runs frames or game time, and only then looks. Calls without an answer stay in the
 * device's Pending list, from which a test can answer them by hand. The parsing tests need no call
 * at all, since Parse itself must throw.
 */
using Quorvale.Engine;
using Quorvale.Engine.DeviceServices;
using Quorvale.Engine.Hosts;

namespace Quorvale.Tests.Platform;

/// <summary>
/// xUnit makes a new instance for each test, so host, device and answers start fresh.
/// </summary>
public sealed class DeviceScenarioTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly SimulatedDevice device = new();
    private readonly List<string> answers = new();

    public DeviceScenarioTests() => EngineLog.WriteToConsole = false;

    public void Dispose() => host.Dispose();

    private void Ask(string key, DeviceAnswer? byDefault = null)
    {
        // Splits at the first dot: "Store.InitiatePurchase" becomes service "Store" and call
        // "InitiatePurchase". A key without a dot would throw, as IndexOf gives -1.
        var dot = key.IndexOf('.');
        // The recorded line is the key, the kind of answer and then its values, such as
        // "Facebook.ShareLink Cancel after=1.5". The byDefault answer is what the device gives
        // when the scenario says nothing about the call.
        device.Ask(key[..dot], key[(dot + 1)..], [], a => answers.Add(key + " " + a.Kind + string.Concat(a.Values.Select(v => $" {v.Key}={v.Value}"))), byDefault);
    }

    [Fact]
    public void Scripted_answers_come_on_a_later_frame_in_order_and_the_last_one_stays()
    {
        // The list is used up one entry per call: the first gets cancel, the second success, and
        // the third success again because the last entry repeats. Facebook.ShareLink has no entry
        // of its own and falls to "*".
        device.Scenario = DeviceScenario.Parse("""
            // comments and trailing commas are fine
            { "answers": {
                "Store.InitiatePurchase": ["cancel", { "answer": "success", "transactionId": "t-9", "deferred": false }],
                "*": "failure",
            } }
            """, "test", PlatformServiceSet.Schema);

        Ask("Store.InitiatePurchase");
        // The callback must not run inside Ask itself; the answer waits for the next frame.
        Assert.Empty(answers);
        host.RunFrame();
        Ask("Store.InitiatePurchase");
        Ask("Store.InitiatePurchase");
        Ask("Facebook.ShareLink");
        host.RunFrame();

        // Values are recorded as the scenario's text, so deferred reads "false" and not C#'s
        // "False".
        Assert.Equal(
        [
            "Store.InitiatePurchase Cancel",
            "Store.InitiatePurchase Success transactionId=t-9 deferred=false",
            "Store.InitiatePurchase Success transactionId=t-9 deferred=false",
            "Facebook.ShareLink Failure",
        ], answers);
        Assert.Empty(device.Pending);
    }

    [Fact]
    public void Without_a_scenario_answer_a_call_waits_unless_the_device_answers_it_by_itself_and_pending_overrides_that()
    {
        // The three calls below cover the three cases: SignIn has neither a scenario answer nor a
        // default and waits, the Messaging call takes its default, and Initialize waits although
        // it has one, because the scenario says pending.
        device.Scenario = DeviceScenario.Parse("""{"answers": {"Store.Initialize": "pending"}}""", "test", PlatformServiceSet.Schema);

        Ask("Facebook.SignIn");
        Ask("Messaging.CheckAndFixDependencies", DeviceAnswer.Success);
        Ask("Store.Initialize", DeviceAnswer.Success);
        host.RunFrames(2);

        Assert.Equal(["Messaging.CheckAndFixDependencies Success"], answers);
        Assert.Equal(["Facebook.SignIn", "Store.Initialize"], device.Pending.Select(c => c.Key));

        var signIn = device.Pending[0];
        // A pending call can be answered once. The first Answer delivers Cancel without another
        // frame; the second returns false and leaves the recorded line as it was.
        Assert.True(device.Answer(signIn, DeviceAnswer.Cancel));
        Assert.False(device.Answer(signIn, DeviceAnswer.Success));
        Assert.Equal("Facebook.SignIn Cancel", answers[^1]);
    }

    /// <summary>
    /// Each row holds a scenario with one mistake and a part of the message it must give. The rows
    /// cover the outer shape, the answer words, the values a call reads with their types, the names
    /// of calls, and the messages with their timing.
    /// </summary>
    [Theory]
    [InlineData("not json", "is not valid JSON")]
    [InlineData("""{"calls": {}}""", "needs an object \"answers\"")]
    [InlineData("""{"answers": {}, "calls": {}}""", "has \"calls\", which is not a part of a scenario")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": "maybe"}}""", "answers \"Store.InitiatePurchase\" with \"maybe\"; use success, failure, cancel or pending")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": []}}""", "gives an empty list for \"Store.InitiatePurchase\"")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": {"transactionId": "t"}}}""", "with neither a word nor an object with \"answer\"")]
    [InlineData("""{"answers": {"Store.Initialize": {"answer": "success", "price": "cheap"}}}""", "answers \"Store.Initialize\": \"price\" is \"cheap\"; it must be a number")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": {"answer": "failure", "reason": "Broke"}}}""", "\"reason\" is \"Broke\"; it must be one of PurchasingUnavailable, ExistingPurchasePending")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": {"answer": "success", "deferred": "soon"}}}""", "\"deferred\" is \"soon\"; it must be true or false")]
    [InlineData("""{"answers": {"Store.InitiatePurchase": {"answer": "success", "prize": 1}}}""", "with \"prize\", which the call does not read; it reads \"transactionId\"")]
    [InlineData("""{"answers": {"Store.Buy": "success"}}""", "answers \"Store.Buy\", a call no simulated service makes")]
    [InlineData("""{"answers": {"Analytics.LogEvent": "success"}}""", "answers \"Analytics.LogEvent\", a call that waits for no answer")]
    [InlineData("""{"answers": {"*": {"answer": "success", "userId": "u"}}}""", "\"*\" takes only a word")]
    [InlineData("""{"answers": {"Activity.LoginGame": {"answer": "success", "callback": "DoFile"}}}""", "\"callback\" is \"DoFile\"; it must be one of")]
    [InlineData("""{"answers": {"Facebook.Pay": {"answer": "failure", "after": -1}}}""", "\"after\" is -1; it must be 0 or more seconds")]
    [InlineData("""{"messages": [{"send": "DoFile", "text": "x"}]}""", "\"messages\"[0] sends to \"DoFile\", which is not a receiver method")]
    [InlineData("""{"messages": [{"push": "token"}]}""", "\"messages\"[0] needs \"token\"")]
    [InlineData("""{"messages": [{"push": "opened", "from": "f", "data": {"n": 1}}]}""", "has \"data\" that is not an object of texts")]
    [InlineData("""{"messages": [{"send": "PayThirdRequestBack", "at": 1, "after": "Store.Initialize"}]}""", "has both \"at\" and \"after\"")]
    [InlineData("""{"messages": [{"send": "PayThirdRequestBack", "after": "Store.Pay"}]}""", "is sent after \"Store.Pay\", a call no simulated service makes")]
    [InlineData("""{"messages": [{"send": "PayThirdRequestBack", "when": 3}]}""", "has \"when\"; this message takes \"send\", \"text\"")]
    public void A_scenario_is_checked_whole_when_it_is_read_and_refused_naming_the_file_the_key_and_the_reason(string json, string problem)
    {
        // The JSON is passed as text; the path serves here only to be named in the error.
        var error = Assert.Throws<InvalidDataException>(() => DeviceScenario.Parse(json, "/tmp/s.json", PlatformServiceSet.Schema));

        Assert.Contains("The device scenario /tmp/s.json ", error.Message);
        Assert.Contains(problem, error.Message);
    }

    [Fact]
    public void An_answer_with_after_arrives_that_many_seconds_of_game_time_later()
    {
        device.Scenario = DeviceScenario.Parse("""{"answers": {"Facebook.ShareLink": {"answer": "cancel", "after": 1.5}}}""", "test", PlatformServiceSet.Schema);

        Ask("Facebook.ShareLink");
        // Game time stands at 1.4 seconds here, short of the 1.5 asked for, and at 1.6 after the
        // second run, so the answer must fall between the two.
        host.RunFor(1.4);
        Assert.Empty(answers);
        host.RunFor(0.2);

        Assert.Equal(["Facebook.ShareLink Cancel after=1.5"], answers);
    }

    [Fact]
    public void The_shipped_sample_scenario_is_the_one_the_README_shows_and_it_passes_the_check()
    {
        // Line endings are made equal so that a checkout with CRLF still matches.
        var sample = File.ReadAllText(Path.Combine(Quorvale.Tests.HotUpdate.UpdateScreenTemplates.RepositoryRoot, "samples", "device-scenarios", "hall-shop-login-share.json")).ReplaceLineEndings("\n");
        var readme = File.ReadAllText(Path.Combine(Quorvale.Tests.HotUpdate.UpdateScreenTemplates.RepositoryRoot, "README.md")).ReplaceLineEndings("\n");

        // The sample's final line break is trimmed because the fence text adds its own. A change
        // to the sample must therefore be copied into the README as well.
        Assert.Contains("```json\n" + sample.TrimEnd() + "\n```", readme);
        // There is nothing to assert: an invalid sample makes Parse throw, which fails the test.
        DeviceScenario.Parse(sample, "sample", PlatformServiceSet.Schema);
    }

    [Fact]
    public void A_missing_scenario_file_names_the_file()
    {
        // A file that cannot be read must surface as the same exception type as a malformed
        // scenario, not as a bare file error.
        var error = Assert.Throws<InvalidDataException>(() => PlatformServices.UseScenario("/nonexistent/scenario.json"));

        Assert.Contains("/nonexistent/scenario.json cannot be read", error.Message);
    }
}
