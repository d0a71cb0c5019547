-- Recovery mail is sent by SMTP or not at all; the outbox kept whole reset links (usable tokens) in the clear.
DROP TABLE IF EXISTS outbox;
