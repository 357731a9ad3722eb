
/*
 * Cuts, finds and replaces text by ordinal comparison; a range outside the text makes Substring
 * throw.
 */
namespace Game.Data;

/// <summary>Small text helpers over 16-bit units; positions count from 0.</summary>
public static class TextOperation
{
    public static string GetLeftText(string Text, int Num) => Text.Substring(0, Num);
    public static string GetRightText(string Text, int Num) => Text.Substring(Text.Length - Num, Num);
    public static string GetMiddleText(int StartIndex, int Num, string Text) => Text.Substring(StartIndex, Num);
    /// <summary>
    /// EndIndex is included, hence the + 1: positions 1 to 3 of "abcde" give "bcd". The overload
    /// above takes a length instead.
    /// </summary>
    public static string GetMiddleText(string Text, int StartIndex, int EndIndex) => Text.Substring(StartIndex, EndIndex - StartIndex + 1);
    public static int FindChildrenText(string Text, string ChildrenText) => Text.IndexOf(ChildrenText, StringComparison.Ordinal);
    public static string Replace(string Text, string OldText, string NewText) => Text.Replace(OldText, NewText, StringComparison.Ordinal);
}
