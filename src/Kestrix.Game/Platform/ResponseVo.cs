namespace Kestrix.Game.Platform;

/// <summary>The verification service's answer: <c>{"data": {"adult": true, "ok": true}}</c>.</summary>
[Serializable]
public sealed class ResponseVo
{
    public ResultTo? data;
}

/// <summary>Whether the name and number match a person, and whether that person is of age.</summary>
[Serializable]
public sealed class ResultTo
{
    public bool adult;
    public bool ok;
}
