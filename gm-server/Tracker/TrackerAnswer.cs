using System.Text.Json.Nodes;

namespace Springshot.GmServer.Tracker;

/// <summary>
/// One answer of the tracker: an HTTP status and a JSON object that always carries
/// "ServerReturnCode". A refusal uses a status other than 200 as well as a non-zero code, because
/// some client sends count HTTP 200 alone as success.
/// </summary>
public sealed record TrackerAnswer(int HttpStatus, JsonObject Body, long? PlayerId = null, string? Error = null)
{
    public int ReturnCode => Body["ServerReturnCode"]!.GetValue<int>();

    public static TrackerAnswer Ok(JsonObject? members = null, long? playerId = null)
    {
        var body = new JsonObject { ["ServerReturnCode"] = ReturnCodes.Ok };
        if (members is not null)
        {
            foreach (var (key, value) in members.ToList())
            {
                members.Remove(key);
                body[key] = value;
            }
        }

        return new TrackerAnswer(200, body, playerId);
    }

    /// <summary>A refusal with a code, a status and a message for the sender (never quoting field values).</summary>
    public static TrackerAnswer Refuse(int httpStatus, int returnCode, string message, long? playerId = null) =>
        new(httpStatus, new JsonObject { ["ServerReturnCode"] = returnCode, ["message"] = message }, playerId, message);

    public static TrackerAnswer Malformed(string message) => Refuse(400, ReturnCodes.MalformedRequest, message);

    public static TrackerAnswer WrongCredentials() =>
        Refuse(403, ReturnCodes.WrongCredentials, "unknown game id or wrong secret key");

    public static TrackerAnswer UnknownPlayer(long playerId) =>
        Refuse(400, ReturnCodes.UnknownPlayer, $"player {playerId} is not known: initialize first", playerId);

    public static TrackerAnswer UnknownEndpoint(string path) =>
        Refuse(404, ReturnCodes.UnknownEndpoint, $"no tracker endpoint at '{path}'");

    public static TrackerAnswer TooLarge(long limit) =>
        Refuse(413, ReturnCodes.RequestTooLarge, $"the request body is larger than {limit} bytes");

    public static TrackerAnswer TemporaryFailure(string message) =>
        Refuse(500, ReturnCodes.TemporaryFailure, message);

    public string ToJsonText() => Body.ToJsonString(JsonText.Options);
}
