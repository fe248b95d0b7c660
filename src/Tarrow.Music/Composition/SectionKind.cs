namespace Tarrow.Music;

/// <summary>The kinds of section a song is built from; a chart generator reads them (choruses carry happy time).</summary>
public enum SectionKind { Intro, Verse, Build, Chorus, Breakdown, Outro }
