global using Xunit;
global using Tarrow.Testing;
