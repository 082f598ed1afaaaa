using System.Text.Encodings.Web;
using System.Text.Json;

namespace Springshot.GmServer.Tracker;

/// <summary>How the server writes JSON: answers go to programs, not into HTML, so only what JSON requires is escaped.</summary>
internal static class JsonText
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}
