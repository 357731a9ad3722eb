
namespace Game.Data;

/// <param name="Message">why it failed, for the log (empty on success)</param>
public readonly record struct DataHttpResult(bool Ok, int Status, string Text, DataHttpError Error, string Message = "");
