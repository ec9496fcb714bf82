using Config;
using Model;
using ThrottleCircuit.Online;
using WebSocketIO;

namespace Utility;

public static class MessageUtility
{
    /// <summary>
    /// Wraps <paramref name="messageData"/> in an envelope for <paramref name="eventConfig"/>. The envelope refers to
    /// the caller's object itself, so members added to it after this call (before the emit) are sent after "id".
    /// </summary>
    public static JSONObject messageBuilder(JSONObject messageData, EventSignal eventConfig) => messageBuilder(messageData, (int)eventConfig);

    public static JSONObject messageBuilder(JSONObject messageData, int eventConfig)
    {
        ArgumentNullException.ThrowIfNull(messageData);
        var message = new Message();
        message.payload.resultCode = "200";
        message.payload.resultMessage = "OK";
        message.payload.eventId = eventConfig;
        message.payload.userId = GameManager.LoggedIn_Id;
        messageData.AddField("event", eventConfig);
        messageData.AddField("username", GameManager.LoggedIn_Username);
        messageData.AddField("id", GameManager.LoggedIn_Id);
        message.data = messageData;
        return message.toJson();
    }

    /// <summary>The "data" member of a received envelope, or null.</summary>
    public static JSONObject? getMessageData(JSONObject? message) => message?.GetField("data");
}
