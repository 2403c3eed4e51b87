using System.Collections.Generic;

namespace StreetHoldout.Service.Wire;

/// <summary>What the web page needs to know before it asks for rows: which board, and how big it is.</summary>
public sealed class BoardInfoResponse
{
    public ResponseHeader Header { get; set; } = new();

    public string AppKey { get; set; } = string.Empty;

    public int Factor { get; set; }

    public int Size { get; set; }
}

/// <summary>The entries whose display name starts with the searched text, best first.</summary>
public sealed class SearchResponse
{
    public ResponseHeader Header { get; set; } = new();

    public List<UserInfo> UserInfos { get; set; } = [];
}
