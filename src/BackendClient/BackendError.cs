using System.Text;

namespace Holdout.Backend.Client;

/// <summary>Why a backend request failed: the server's refusal, or a transport failure.</summary>
public sealed class BackendError
{
    public BackendError(string operation, int httpStatus, string code, string message, IReadOnlyDictionary<string, string>? details)
    {
        Operation = operation;
        HttpStatus = httpStatus;
        Code = code;
        Message = message;
        Details = details ?? new Dictionary<string, string>();
    }

    /// <summary>The API path of the failed request, e.g. "/api/currency/subtract".</summary>
    public string Operation { get; }
    /// <summary>HTTP status; 0 when no answer arrived.</summary>
    public int HttpStatus { get; }
    /// <summary>Stable error code, e.g. "InsufficientFunds" or "ConnectionFailed".</summary>
    public string Code { get; }
    public string Message { get; }
    public IReadOnlyDictionary<string, string> Details { get; }

    /// <summary>The full report as text: operation, status, code, message and every detail.</summary>
    public string GenerateErrorReport()
    {
        var sb = new StringBuilder();
        sb.Append(Operation).Append(": ").Append(Message);
        sb.Append(" (").Append(Code);
        if (HttpStatus != 0) sb.Append(", HTTP ").Append(HttpStatus);
        sb.Append(')');
        foreach (var (k, v) in Details.OrderBy(d => d.Key, StringComparer.Ordinal)) sb.Append('\n').Append(k).Append(": ").Append(v);
        return sb.ToString();
    }

    public override string ToString() => GenerateErrorReport();
}
