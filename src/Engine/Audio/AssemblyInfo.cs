using System.Runtime.CompilerServices;

// the audio bench reads the mixer's frame count to measure the song clock against it
[assembly: InternalsVisibleTo("Audio.Bench")]
