using System.Net;
using System.Text;

namespace Quillon.Engine;

/// <summary>A web form: ordered name and value text fields.</summary>
public sealed class WebForm
{
    private readonly List<KeyValuePair<string, string>> _fields = new();

    /// <summary>The fields in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;

    /// <summary>The number of fields.</summary>
    public int Count => _fields.Count;

    /// <summary>Appends a field (a name may appear more than once).</summary>
    public void AddField(string name, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _fields.Add(new(name, value ?? string.Empty));
    }

    /// <summary>The value of the first field called <paramref name="name"/>, or <see langword="null"/>.</summary>
    public string? Get(string name)
    {
        foreach (var field in _fields)
        {
            if (field.Key == name)
            {
                return field.Value;
            }
        }

        return null;
    }

    /// <summary>The form in "application/x-www-form-urlencoded" form, fields in order.</summary>
    public string Encode()
    {
        var sb = new StringBuilder();
        foreach (var (name, value) in _fields)
        {
            if (sb.Length > 0)
            {
                sb.Append('&');
            }

            sb.Append(WebUtility.UrlEncode(name)).Append('=').Append(WebUtility.UrlEncode(value));
        }

        return sb.ToString();
    }

    /// <summary>Lists the field names only: the values may be credentials and are never shown.</summary>
    public override string ToString() => "WebForm(" + string.Join(", ", _fields.Select(f => f.Key)) + ")";
}
