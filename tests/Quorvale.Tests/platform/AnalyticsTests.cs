/*
 * Checks how the analytics and attribution managers turn calls into requests to the device's
 * services. The stage records those requests in order, and the tests compare the record with the
 * expected names, values and types. Events come from Lua where the script binding is part of what
 * is tested.
 */
namespace Quorvale.Tests.Platform;

public sealed class AnalyticsTests : IDisposable
{
    private readonly PlatformStage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void Analytics_start_once_available_and_its_events_carry_their_typed_parameters_in_order()
    {
        var analytics = stage.AddManager<FireBaseManager>(ManagerName.FireBase);

        analytics.InitFirebase();
        // Setup continues on a later frame, once the dependency check has been answered, so a
        // frame must run before the script logs events.
        stage.Host.RunFrame();
        // The level-up call passes the character first, but the event lists the level first. Its
        // hit_accuracy is 3.14 held as a float and widened to double, hence 3.140000104904175.
        stage.Run("local a = LuaHelper.GetFireBaseManager() a:AnalyticsLevelUp('knight', 7) a:AnalyticsScore(12.5) a:AnalyticsShare('image', 'hall') a:AnalyticsSpendVirtualCurrency('sword', 'gold', 30) a:SetUserProperty('guest')");

        Assert.Equal(
        [
            "Analytics.CheckAndFixDependencies()",
            "Analytics.SetAnalyticsCollectionEnabled(true)",
            "Analytics.SetSessionTimeoutDuration(30)",
        ], stage.Calls.Take(3));
        // Strings are quoted, numbers not: the value's type as the service gets it.
        Assert.Equal(
        [
            ["level_up", "level=7", "character=\"knight\"", "hit_accuracy=3.140000104904175"],
            ["post_score", "score=12.5"],
            ["share", "content_type=\"image\"", "item_id=\"hall\""],
            ["spend_virtual_currency", "item_name=\"sword\"", "virtual_currency_name=\"gold\"", "value=30"],
        ], stage.Device.CallsTo("Analytics.LogEvent").Select(c => c.Arguments.Cast<string>().ToArray()));
        Assert.Equal("Analytics.SetUserProperty(\"sign_up_method\", \"guest\")", stage.Calls[^1]);
    }

    [Fact]
    public void A_rich_event_sends_what_the_dictionary_holds_at_the_moment_of_the_call()
    {
        stage.AddManager<DictionaryManager>(ManagerName.Dictionary);
        var attribution = stage.AddManager<AFEventManager>(ManagerName.AFEvent);

        // Called while the dictionary is still empty; the later call must pick up both entries in
        // the order they were added.
        attribution.OnTrackRichEvent("empty");
        stage.Run("local d = LuaHelper.GetDictionaryManager() d:OnAddDictionary('level', '3') d:OnAddDictionary('coins', '900')");
        attribution.OnTrackRichEvent("purchase");

        Assert.Equal(["Attribution.TrackRichEvent(\"empty\", [])", "Attribution.TrackRichEvent(\"purchase\", [\"level=3\", \"coins=900\"])"], stage.Calls);
    }
}
