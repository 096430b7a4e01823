namespace LottoLemur.Core;

/// <summary>
/// A holder of the last document of one request kind. <see cref="saveData"/> replaces the
/// document with a newly read one; a text that cannot be read replaces nothing and returns false.
/// </summary>
public interface IResponseHolder
{
    bool saveData(string text);
}
