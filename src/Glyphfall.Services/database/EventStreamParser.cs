using System.Text;

namespace Glyphfall.Services;

/// <summary>One server-sent event: its name ("message" when none was given) and its data lines joined by newlines.</summary>
public readonly record struct ServerSentEvent(string Name, string Data);

/// <summary>
/// Parses a text/event-stream line by line: <c>event:</c> and <c>data:</c> fields, comments
/// starting with ':', one optional space after the colon, a blank line ending the event.
/// </summary>
public sealed class EventStreamParser
{
    private readonly StringBuilder data = new();
    private string? name;
    private bool hasData;

    /// <summary>Feeds one line (without its line ending); returns the event that a blank line completes.</summary>
    public ServerSentEvent? Feed(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (line.Length == 0)
        {
            if (!hasData && name is null)
            {
                return null;
            }

            var e = new ServerSentEvent(name ?? "message", data.ToString());
            Reset();
            return e;
        }

        if (line[0] == ':')
        {
            return null;
        }

        var colon = line.IndexOf(':', StringComparison.Ordinal);
        var field = colon < 0 ? line : line[..colon];
        var value = colon < 0 ? string.Empty : line[(colon + 1)..];
        if (value.StartsWith(' '))
        {
            value = value[1..];
        }

        switch (field)
        {
            case "event":
                name = value;
                break;
            case "data":
                if (hasData)
                {
                    data.Append('\n');
                }

                data.Append(value);
                hasData = true;
                break;
            default:
                // id, retry and unknown fields mean nothing to this client.
                break;
        }

        return null;
    }

    /// <summary>Forgets a half-received event (the connection dropped).</summary>
    public void Reset()
    {
        data.Clear();
        name = null;
        hasData = false;
    }
}
