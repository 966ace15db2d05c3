namespace DerbyNight.Engine;
