namespace ArStudio.Platform.Social;

/// <summary>The state a social SDK result reports.</summary>
public enum ResponseState
{
    /// <summary>The request has started.</summary>
    Begin = 0,
    /// <summary>The request succeeded; the result table holds its data.</summary>
    Success = 1,
    /// <summary>The request failed; the result table holds "stack" and "msg".</summary>
    Fail = 2,
    /// <summary>The person cancelled or denied the request.</summary>
    Cancel = 3,
    /// <summary>An upload has started.</summary>
    BeginUpload = 4,
}
