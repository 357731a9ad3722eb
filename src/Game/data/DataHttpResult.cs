using System.Globalization;

namespace Game.Data;

public readonly record struct DataHttpResult(bool Ok, int Status, string Text, DataHttpError Error);
