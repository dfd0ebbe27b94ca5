namespace Vexmoor;

/// <summary>A level file that cannot be played: names the file, the piece and the field at fault.</summary>
public sealed class LevelFormatException(string file, string piece, string field, string problem)
    : Exception($"{file}: {piece}: field '{field}': {problem}")
{
    public string File { get; } = file;

    public string Piece { get; } = piece;

    public string Field { get; } = field;

    public string Problem { get; } = problem;
}
