
namespace Game.Data;

/// <summary>Answer of one blocking text GET.</summary>
public enum DataHttpError { None, Transport, Http, Other }
