namespace NetProtocol;
