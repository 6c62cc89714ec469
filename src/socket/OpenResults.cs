namespace Quillon.Socket;

/// <summary>The outcome handed to the open callback of a connect or accept.</summary>
public enum OpenResults
{
    /// <summary>The connect or accept succeeded.</summary>
    Success = 0,

    /// <summary>The connect or accept failed; the exception says why.</summary>
    Faild = -1,
}
