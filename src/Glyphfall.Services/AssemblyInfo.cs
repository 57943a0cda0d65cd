namespace Glyphfall.Services;
