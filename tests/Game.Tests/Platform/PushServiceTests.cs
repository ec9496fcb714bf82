/*
 * Tests the local push service, which keeps a device token and topic subscriptions in push.json
 * and takes messages from JSON files dropped into an inbox folder. Some tests build several
 * services over one data folder to imitate restarts. The others use the fixture's own service:
 * they attach handlers, drop files with Drop, and step frames until the service has scanned the
 * inbox. Files that are not valid messages end up in a rejected subfolder.
 */
using ThrottleCircuit.Platform;
using ThrottleCircuit.Engine.Core;

namespace ThrottleCircuit.Game.Tests.Platform;

public class PushServiceTests
{
    [Fact]
    public void TheDeviceTokenIsMadeOnceAndReportedToEachNewHandlerNextFrame()
    {
        using var f = new PlatformFixture();
        var first = new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log);
        // A second service over the same folder stands for a restart; equal tokens show that the
        // first one stored its token.
        var again = new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log);
        Assert.Equal(first.Token, again.Token);
        Assert.True(first.Token.Length >= 100);

        var received = new List<string>();
        // Kept in variables because removing a handler needs an equal delegate; a second lambda
        // with the same text would not match.
        EventHandler<PushTokenEventArgs> kept = (_, e) => received.Add(e.Token);
        EventHandler<PushTokenEventArgs> removed = (_, e) => received.Add("removed:" + e.Token);
        again.TokenReceived += kept;
        again.TokenReceived += removed;
        // Subscribing only queues the report for the next frame. The handler removed before that
        // frame must not be called, so one entry is expected, without the "removed:" prefix.
        Assert.Empty(received);
        again.TokenReceived -= removed;
        f.Host.Step();

        Assert.Equal([first.Token], received);
        // The token must stay out of the log.
        Assert.DoesNotContain(f.Log.Lines, l => l.Contains(first.Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// Repeated subscriptions count once, unsubscribing from an unknown topic does nothing, and
    /// invalid names are logged and dropped without an exception. Five accepted calls thus leave
    /// two topics.
    /// </summary>
    [Fact]
    public void SubscriptionsLastAcrossRunsAndBadTopicNamesAreRefused()
    {
        using var f = new PlatformFixture();
        var push = new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log);
        push.Subscribe("RegisterScene");
        push.Subscribe("IsVerifyEmail");
        push.Subscribe("IsVerifyEmail");
        push.Subscribe("AnonymouslyLogin");
        push.Unsubscribe("RegisterScene");
        push.Unsubscribe("NeverSubscribed");
        push.Subscribe("has space");
        push.Subscribe("");

        var restarted = new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log);

        // Sorted here so that the check does not depend on the order in which Topics returns its
        // names.
        Assert.Equal(["AnonymouslyLogin", "IsVerifyEmail"], restarted.Topics.Order(StringComparer.Ordinal));
        Assert.Contains(f.Log.Lines, l => l.Contains("'has space' is not a valid topic name", StringComparison.Ordinal));
    }

    [Fact]
    public void ADamagedStateFileGivesANewTokenAndIsKeptAside()
    {
        using var f = new PlatformFixture();
        // JSON cut off in the middle. The constructor must survive it, set the file aside and
        // store a fresh state, which the last line confirms by reading the same token again.
        File.WriteAllText(Path.Combine(f.DataDir, "push.json"), "{ \"Token\": ");
        var push = new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log);
        Assert.NotEmpty(push.Token);
        Assert.Single(Directory.GetFiles(f.DataDir, "push.json.corrupt-*"));
        Assert.Equal(push.Token, new LocalPushService(f.DataDir, f.Runtime.Dispatcher, f.Log).Token);
    }

    /// <summary>
    /// The returned list is filled later, as frames are stepped, so tests read it only after
    /// stepping.
    /// </summary>
    private static List<PushMessage> Collect(PlatformFixture f, out IPushService push)
    {
        var got = new List<PushMessage>();
        push = f.Services.Push;
        push.MessageReceived += (_, e) => got.Add(e.Message);
        return got;
    }

    /// <summary>
    /// WriteAllText creates the file but not its folder, so the inbox must exist already; the tests
    /// here ask for Services.Push before they drop anything.
    /// </summary>
    private static void Drop(PlatformFixture f, string name, string json) =>
        File.WriteAllText(Path.Combine(f.DataDir, "inbox", name), json);

    [Fact]
    public void InboxFilesAreDeliveredOnTheMainThreadWithinASecondAndRemoved()
    {
        using var f = new PlatformFixture();
        List<PushMessage> got = Collect(f, out _);
        int mainThread = Environment.CurrentManagedThreadId;
        int deliveredOn = -1;
        f.Services.Push.MessageReceived += (_, _) => deliveredOn = Environment.CurrentManagedThreadId;
        f.Host.Step();
        Drop(f, "001.json", """
            { "from": "operator", "notification": { "title": "Weekend cup", "body": "Double prizes" },
              "data": { "zeta": "last letter", "alpha": "first letter", "count": 3 } }
            """);

        f.Host.Step(61);

        PushMessage m = Assert.Single(got);
        Assert.Equal("operator", m.From);
        Assert.Equal(new PushNotification("Weekend cup", "Double prizes"), m.Notification);
        // Keys keep the order of the file: zeta stays ahead of alpha, so sorting them would break
        // this. The number 3 arrives as the text "3".
        Assert.Equal(["zeta", "alpha", "count"], m.Data.Keys);
        Assert.Equal("3", m.Data["count"]);
        Assert.Equal(mainThread, deliveredOn);
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, "inbox"), "*.json"));
    }

    /// <summary>
    /// The file is half written for 15 frames and then completed. Nothing may arrive by frame 46,
    /// but the message must be there by frame 77, so a change to a file puts off its reading.
    /// Taking the half file would have rejected it, which is why the rejected folder must not
    /// exist.
    /// </summary>
    [Fact]
    public void AFileStillBeingWrittenIsNotReadHalfWay()
    {
        using var f = new PlatformFixture();
        List<PushMessage> got = Collect(f, out _);
        string path = Path.Combine(f.DataDir, "inbox", "slow.json");
        File.WriteAllText(path, "{ \"from\": \"slow wri");
        f.Host.Step(15);
        File.AppendAllText(path, "ter\", \"data\": { \"k\": \"v\" } }");
        f.Host.Step(31);
        Assert.Empty(got);

        f.Host.Step(31);

        Assert.Equal("slow writer", Assert.Single(got).From);
        Assert.False(Directory.Exists(Path.Combine(f.DataDir, "inbox", "rejected")));
    }

    /// <summary>
    /// Three outcomes: a subscribed topic is delivered with the sender "/topics/" plus its name, an
    /// unsubscribed one is not delivered but still leaves the inbox, and an empty object counts as
    /// a valid message with no sender, notification or data.
    /// </summary>
    [Fact]
    public void TopicMessagesReachOnlySubscribedDevices()
    {
        using var f = new PlatformFixture();
        List<PushMessage> got = Collect(f, out IPushService push);
        push.Subscribe("IsVerifyEmail");
        Drop(f, "a.json", """{ "topic": "IsVerifyEmail", "data": { "k": "v" } }""");
        Drop(f, "b.json", """{ "topic": "IsNotVerifyEmail", "data": { "k": "v" } }""");
        Drop(f, "c.json", """{ }""");

        f.Host.Step(61);

        Assert.Equal(["/topics/IsVerifyEmail", ""], got.Select(m => m.From));
        Assert.Null(got[1].Notification);
        Assert.Empty(got[1].Data);
        Assert.Empty(Directory.GetFiles(Path.Combine(f.DataDir, "inbox")));
    }

    /// <summary>
    /// Covers broken JSON, valid JSON that is not an object, members of the wrong type, nested data
    /// and a topic name with a space, the same kind of name that Subscribe refuses.
    /// </summary>
    [Theory]
    [InlineData("{ \"data\": ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    [InlineData("{ \"notification\": \"not an object\" }")]
    [InlineData("{ \"data\": { \"k\": { \"nested\": 1 } } }")]
    [InlineData("{ \"topic\": \"bad topic\" }")]
    [InlineData("\u00ff\u00fe garbage")]
    public void AFileThatIsNotAMessageIsMovedToRejectedAndTheRestStillArrive(string content)
    {
        using var f = new PlatformFixture();
        List<PushMessage> got = Collect(f, out _);
        // The numbers put the bad file first by name, so the good one shows that a rejection does
        // not end the scan.
        Drop(f, "1-bad.json", content);
        Drop(f, "2-good.json", """{ "from": "ok" }""");

        f.Host.Step(61);

        Assert.Equal("ok", Assert.Single(got).From);
        string rejected = Path.Combine(f.DataDir, "inbox", "rejected", "1-bad.json");
        Assert.Equal(content, File.ReadAllText(rejected));
        Assert.Contains(f.Log.Lines, l => l.StartsWith("Warning: Push message file", StringComparison.Ordinal) && l.Contains("rejected", StringComparison.Ordinal));

        // A second round of scanning must neither deliver the good message again nor pick anything
        // up from the rejected folder.
        f.Host.Step(61);
        Assert.Single(got);
    }

    [Fact]
    public void AHandlerOfADestroyedControllerIsDroppedAndAFailingOneDoesNotStopTheOthers()
    {
        using var f = new PlatformFixture();
        IPushService push = f.Services.Push;
        var gone = new GameObject("EmailLogin").AddComponent<Listener>();
        var live = new GameObject("Garage").AddComponent<Listener>();
        push.MessageReceived += gone.OnMessage;
        // Placed between the other two so that its exception would keep the live handler from
        // running if handlers were not called separately.
        push.MessageReceived += (_, _) => throw new InvalidOperationException("handler fault");
        push.MessageReceived += live.OnMessage;
        EngineObject.DestroyImmediate(gone.gameObject);
        Drop(f, "m.json", "{}");

        f.Host.Step(61);

        Assert.Equal(0, gone.Count);
        Assert.Equal(1, live.Count);
        Assert.Contains(f.Log.Lines, l => l.Contains("handler fault", StringComparison.Ordinal));
    }

    private sealed class Listener : MonoBehaviour
    {
        public int Count;

        public void OnMessage(object? sender, PushMessageEventArgs e) => Count++;
    }
}
