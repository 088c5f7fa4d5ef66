using System.Runtime.CompilerServices;

// The rules keep small per-decision buffers on the stack and always write before they read them.
[module: SkipLocalsInit]
