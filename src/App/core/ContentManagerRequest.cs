using Corvana.Engine;

namespace ApiManagement;

/// <summary>One web request tracked by the content manager, with its kind. Constructing it sends the request.</summary>
public sealed class ContentManagerRequest
{
    public readonly RequestType m_RequestType;
    public readonly WebRequest m_Operation;

    /// <summary>Stores the kind and the request, and sends (disposing the request frees its download buffer or temporary file) it at once.</summary>
    public ContentManagerRequest(RequestType requestType, WebRequest operation)
    {
        m_RequestType = requestType;
        m_Operation = operation;
        if (!operation.IsSent) operation.Send();
    }

    public WebRequest getOperation() => m_Operation;

    public RequestType getRequestType() => m_RequestType;
}
