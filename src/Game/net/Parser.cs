/*
 * Validates an argument array in order, count, name, then argument, and throws SocketIOException
 * at the first mismatch, so a caller gets a complete event or none.
 */
namespace WebSocketIO;

/// <summary>Turns an EVENT packet's argument array into an event: a string name and at most one object.</summary>
public sealed class Parser
{
    public SocketIOEvent Parse(JSONObject json)
    {
        ArgumentNullException.ThrowIfNull(json);
        int count = json.Count;
        // Checked before indexing, so json[0] exists below and json[1] whenever count is not 1.
        if (count < 1 || count > 2)
        {
            throw new SocketIOException("Invalid number of parameters received: " + count);
        }
        JSONObject first = json[0];
        if (first.type != JSONObject.Type.STRING)
        {
            throw new SocketIOException("Invalid parameter type. " + first.type + " received while expecting " + JSONObject.Type.STRING);
        }
        string name = first.str ?? "";
        if (count == 1)
        {
            // ["ready"] ends here with null data, which readers must allow for.
            return new SocketIOEvent(name);
        }
        JSONObject second = json[1];
        // ["chat", "hi"] throws here; ["chat", {}] passes.
        if (second.type != JSONObject.Type.OBJECT)
        {
            throw new SocketIOException("Invalid argument type. " + second.type + " received while expecting " + JSONObject.Type.OBJECT);
        }
        return new SocketIOEvent(name, second);
    }
}
